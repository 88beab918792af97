#version 330

in vec3 litColor;
in float fog;
uniform vec3 fogColor;
uniform float opacity;
out vec4 finalColor;

void main()
{
    vec3 c = mix(litColor, fogColor, fog);
    finalColor = vec4(c, opacity);
}
