// Shared lighting and fog: a warm sun, a sky-to-sea hemisphere ambient, exponential-squared haze
// that melts into the horizon colour of the sky.
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform float fogDensity;

float fogAmount(vec3 worldPos)
{
    float d = length(worldPos - camPos);
    float f = d * fogDensity;
    return clamp(1.0 - exp(-f * f), 0.0, 1.0);
}
