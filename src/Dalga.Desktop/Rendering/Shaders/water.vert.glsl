#version 330
// The sea: a grid around the camera lifted by the shared waves. Colour, reflection and foam are worked out
// per vertex (software rasterisers pay for every pixel); only the sun's glitter is per pixel.
#include "atmosphere.glsl"
#include <waves>

in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 deepColor;
uniform vec3 shallowColor;
uniform float time;
uniform vec2 gridSpacing; // spacing at the centre, growth per unit of distance
out vec4 waterColor;
out vec3 glintOffset;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    float across = length(world.xz - camPos.xz);
    float h = waveHeightFiltered(world.xz, gridSpacing.x + gridSpacing.y * across);
    world.y = h;
    float d = length(world.xyz - camPos);
    // Far away the grid is too coarse for the swell's slopes: let them settle into a calm sheen.
    vec3 n = normalize(mix(waveNormalAt(world.xz), vec3(0.0, 1.0, 0.0), smoothstep(120.0, 600.0, d)));
    vec3 v = normalize(camPos - world.xyz);
    float g = 1.0 - max(dot(n, v), 0.0);
    float g2 = g * g;
    float fresnel = 0.03 + 0.97 * g2 * g2 * g;
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyZenith, clamp(r.y * 1.6, 0.0, 1.0));
    // Broad patches of colour, as depth and light vary across open water.
    float patch = 0.5 + 0.25 * sin(world.x * 0.013 + sin(world.z * 0.009) * 2.0) + 0.25 * sin(world.z * 0.017 + sin(world.x * 0.011) * 2.0);
    vec3 body = mix(deepColor, shallowColor, patch * 0.55 + clamp(h * 0.8, -0.1, 0.35));
    body *= 0.62 + 0.38 * max(dot(n, sunDir), 0.0);
    vec3 c = mix(body, sky, clamp(fresnel, 0.0, 0.8));
    float fog = fogAmount(world.xyz);
    // The haze is mixed in here; what is left of the glint after it rides along in alpha. Up close the grid's few
    // vertices span the whole bottom of the view, so the sun's mirror image there would be one white blob that
    // flickers in and out at the screen's edge as the waves pass: the glitter belongs to water further off.
    float nearFade = smoothstep(@GlintNearStart@, @GlintNearEnd@, d);
    waterColor = vec4(mix(c, fogColor, fog), (1.0 - fog) * @GlintStrength@ * nearFade);
    // For unit vectors n.h = 1 - |n - h|^2 / 2, and the difference interpolates exactly: three varyings, not six.
    glintOffset = n - normalize(v + sunDir);
    gl_Position = matProjection * matView * world;
}
