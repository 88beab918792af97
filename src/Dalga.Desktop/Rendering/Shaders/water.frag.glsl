#version 330
// The sea where the sun can glitter (see SeaGlint): its colour comes from the vertices, the glitter is per pixel.

in vec4 waterColor;
in vec3 glintOffset;
uniform vec3 sunColor;
out vec4 finalColor;

void main()
{
    // s^1040 (SeaGlint.Power) by repeated squaring: a handful of multiplies where pow() costs a log and an exp per pixel.
    // (Interpolated n and h used to come out shorter than unit between vertices, which tightened the spot;
    // the exact difference needs the steeper exponent to keep the glint the size it was.)
    float s = clamp(1.0 - 0.5 * dot(glintOffset, glintOffset), 0.0, 1.0);
    s *= s;
    float s8 = s * s; s8 *= s8; s8 *= s8;
    float s512 = s8 * s8; s512 *= s512; s512 *= s512; s512 *= s512; s512 *= s512; s512 *= s512;
    finalColor = vec4(waterColor.rgb + sunColor * (s512 * s8 * waterColor.a), 1.0);
}
