#version 330
// The sea where SeaGlint has shown the sun cannot glitter: the same colour, without the per-pixel
// highlight (there it would add less than half a level).

in vec4 waterColor;
out vec4 finalColor;

void main()
{
    finalColor = vec4(waterColor.rgb, 1.0);
}
