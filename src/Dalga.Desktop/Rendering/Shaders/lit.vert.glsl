#version 330
// Meshes: flat low-poly facets lit per vertex (a face has one normal, so this costs nothing in looks).
#include "atmosphere.glsl"

in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 palette[@PaletteSize@];
out vec3 litColor;
out float fog;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vec4 mat = palette[int(vertexTexCoord.x + 0.5)];
    vec3 albedo = mat.rgb * vertexColor.rgb;
    float ndl = max(dot(n, sunDir), 0.0);
    // Wrap a little light around the terminator so shaded faces keep their form.
    float wrap = max(dot(n, sunDir) * 0.5 + 0.5, 0.0);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 v = normalize(camPos - world.xyz);
    vec3 h = normalize(v + sunDir);
    float gloss = mat.a;
    float shine = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 6.0 + gloss * 90.0) * gloss * 0.9 : 0.0;
    litColor = albedo * (ambient + sunColor * (ndl * 0.85 + wrap * 0.15)) + sunColor * shine;
    fog = fogAmount(world.xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
