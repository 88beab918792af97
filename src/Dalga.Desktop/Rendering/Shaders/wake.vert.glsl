#version 330
// Foam trails behind boats, lying on the same waves.
#include "atmosphere.glsl"
#include <waves>

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 worldPos;
out vec2 uv;
out float strength;

void main()
{
    vec3 p = vertexPosition;
    p.y = waveHeightAt(p.xz) + 0.04;
    worldPos = p;
    uv = vertexTexCoord;
    strength = vertexColor.a * (1.0 - fogAmount(p));
    // The sea between its own vertices is a flat facet, not the exact swell this strip follows, and its grid
    // turns with the camera, so a crest's facet would poke through the foam in some frames and not others.
    // Drawn a little nearer the eye along its own line of sight, the foam stays on top and on the same pixels.
    vec4 eye = matView * vec4(p, 1.0);
    float d = length(eye.xyz);
    eye.xyz *= max(0.0, d - (0.3 + 0.012 * d)) / max(d, 1e-4);
    gl_Position = matProjection * eye;
}
