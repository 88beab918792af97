#version 330
// Merged static scenery: positions are already in world space and the material colour and the sun's
// light are baked into the vertex colour (at half scale, to leave room above white). The haze is mixed in
// per vertex: it changes little across a facet, and pixels then only pass the colour on.
#include "atmosphere.glsl"

in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 shaded;

void main()
{
    shaded = mix(vertexColor.rgb * 2.0, fogColor, fogAmount(vertexPosition));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
