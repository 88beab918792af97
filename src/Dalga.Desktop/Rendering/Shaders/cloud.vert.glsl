#version 330
// Unlit, fogged vertex colour: the clouds.
#include "sky-depth.glsl"
#include "atmosphere.glsl"

in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform float fogScale;
out vec4 tint;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    tint = vec4(mix(vertexColor.rgb, fogColor, fogAmount(world.xyz) * fogScale), vertexColor.a);
    // Pushed back onto the sky's depth, behind everything, however far the clip plane is.
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    clip.z = clip.w * SkyDepth;
    gl_Position = clip;
}
