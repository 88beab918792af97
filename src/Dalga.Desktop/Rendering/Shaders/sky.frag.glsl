#version 330
// The sky's gradient, the sun's glow and its disc, per pixel along the interpolated view ray.

in vec3 ray;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
out vec4 finalColor;
void main()
{
    vec3 dir = normalize(ray);
    vec3 c = mix(skyHorizon, skyZenith, sqrt(clamp(dir.y, 0.0, 1.0)));
    float cosSun = dot(dir, sunDir);
    float s = max(cosSun, 0.0);
    // Powers by repeated squaring: s^28 and s^5 for the wide glow round the sun.
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
    c += sunColor * (s16 * s8 * s4 * 0.3 + s4 * s * 0.08);
    // The disc fades from white to 0.59 at its edge and to nothing at the halo's rim.
    float ang = sqrt(max(2.0 * (1.0 - cosSun), 0.0));
    float a = ang < @SunDiscRadius@ ? mix(1.0, 0.59, ang / @SunDiscRadius@)
        : 0.59 * (1.0 - clamp((ang - @SunDiscRadius@) / @SunHaloWidth@, 0.0, 1.0));
    c = mix(c, vec3(1.0, 0.98, 0.91), a);
    finalColor = vec4(c, 1.0);
}
