#version 330
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = tint; }
