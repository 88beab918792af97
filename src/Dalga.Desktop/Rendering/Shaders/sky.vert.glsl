#version 330
// The sky: one quad over the screen above the horizon, drawn first in place of a plain clear. The view
// ray is linear across the screen, so it is interpolated exactly and the gradient, the sun's glow and its
// disc are worked out per pixel: that work is spread over the rasteriser's threads, while a finer grid
// of vertices would be set up on the one thread that records the frame.
#include "sky-depth.glsl"

in vec3 vertexPosition;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;
out vec3 ray;
void main()
{
    ray = camForward + vertexPosition.x * tanHalf.x * camRight + vertexPosition.y * tanHalf.y * camUp;
    // On the far plane, behind everything (it writes no depth, so what is drawn after covers it).
    gl_Position = vec4(vertexPosition.xy, SkyDepth, 1.0);
}
