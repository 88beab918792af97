#version 330
in vec3 shaded;
out vec4 finalColor;

void main()
{
    finalColor = vec4(shaded, 1.0);
}
