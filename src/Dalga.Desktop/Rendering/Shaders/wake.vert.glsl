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
    gl_Position = matProjection * matView * vec4(p, 1.0);
}
