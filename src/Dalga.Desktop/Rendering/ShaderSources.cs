using System.Globalization;
using System.Text;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// GLSL of the renderer. Shaders work in the engine's own world space (the mirroring to OpenGL happens in
/// the view matrix), so the water's waves are the very function <see cref="Waves"/> gives the physics.
/// </summary>
internal static class ShaderSources
{
    public const int PaletteSize = 32;

    // Shared lighting and fog: a warm sun, a sky-to-sea hemisphere ambient, exponential-squared haze
    // that melts into the horizon colour of the sky.
    const string Atmosphere = @"
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 camPos;
uniform vec3 fogColor;
uniform float fogDensity;

float fogAmount(vec3 worldPos)
{
    float d = length(worldPos - camPos);
    float f = d * fogDensity;
    return clamp(1.0 - exp(-f * f), 0.0, 1.0);
}
";

    /// <summary>Meshes: flat low-poly facets lit per vertex (a face has one normal, so this costs nothing in looks).</summary>
    public static string LitVertex => "#version 330\n" + Atmosphere + $@"
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 palette[{PaletteSize}];
out vec3 litColor;
out float fog;

void main()
{{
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
    float spec = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 6.0 + gloss * 90.0) * gloss * 0.9 : 0.0;
    litColor = albedo * (ambient + sunColor * (ndl * 0.85 + wrap * 0.15)) + sunColor * spec;
    fog = fogAmount(world.xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}}
";

    public static string LitFragment => "#version 330\n" + @"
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
";

    /// <summary>The sea: a grid around the camera lifted by the shared waves, shaded per pixel.</summary>
    public static string WaterVertex => "#version 330\n" + Atmosphere + WaveFunctions() + @"
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 worldPos;
out float waveHeight;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    float h = waveHeightAt(world.xz);
    world.y = h;
    worldPos = world.xyz;
    waveHeight = h;
    gl_Position = matProjection * matView * world;
}
";

    public static string WaterFragment => "#version 330\n" + Atmosphere + WaveFunctions() + @"
in vec3 worldPos;
in float waveHeight;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 deepColor;
uniform vec3 shallowColor;
uniform float time;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    vec3 n = waveNormalAt(worldPos.xz);
    // Fine ripples for the glitter only; they do not move the surface.
    vec2 rp = worldPos.xz * 0.9;
    n = normalize(n + vec3(sin(rp.x * 1.7 + time * 2.3) * 0.06 + sin(rp.y * 2.3 - time * 1.9) * 0.04, 0.0,
                           cos(rp.y * 1.9 + time * 2.1) * 0.06 + cos(rp.x * 2.9 - time * 1.6) * 0.04));
    vec3 v = normalize(camPos - worldPos);
    float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyZenith, clamp(r.y * 1.6, 0.0, 1.0));
    // Broad colour patches, as depth and light vary across open water.
    float patch = noise(worldPos.xz * 0.012) * 0.6 + noise(worldPos.xz * 0.05) * 0.4;
    vec3 body = mix(deepColor, shallowColor, patch * 0.55 + clamp(waveHeight * 0.6, 0.0, 0.35));
    float ndl = max(dot(n, sunDir), 0.0);
    body *= 0.55 + 0.45 * ndl;
    vec3 c = mix(body, sky, clamp(fresnel, 0.0, 0.75));
    vec3 h = normalize(v + sunDir);
    float spec = pow(max(dot(n, h), 0.0), 420.0) * 5.0 + pow(max(dot(n, h), 0.0), 60.0) * 0.25;
    c += sunColor * spec;
    // Foam where the crests run high.
    float crest = smoothstep(waveCrest * 0.62, waveCrest * 0.95, waveHeight);
    float foamNoise = noise(worldPos.xz * 0.7 + vec2(time * 0.3, -time * 0.2));
    c = mix(c, vec3(0.93, 0.97, 1.0), crest * smoothstep(0.35, 0.75, foamNoise) * 0.8);
    c = mix(c, fogColor, fogAmount(worldPos));
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>Foam trails behind boats, lying on the same waves.</summary>
    public static string WakeVertex => "#version 330\n" + Atmosphere + WaveFunctions() + @"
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
    strength = vertexColor.a;
    gl_Position = matProjection * matView * vec4(p, 1.0);
}
";

    public static string WakeFragment => "#version 330\n" + Atmosphere + @"
in vec3 worldPos;
in vec2 uv;
in float strength;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    float across = abs(uv.x);
    // Bright rims where the wake's arms spread, churned water in the middle.
    float rim = smoothstep(0.55, 0.9, across) * (1.0 - smoothstep(0.9, 1.0, across));
    float churn = (1.0 - smoothstep(0.0, 0.55, across)) * (1.0 - smoothstep(0.0, 0.6, uv.y));
    float n = noise(worldPos.xz * 1.3) * 0.6 + noise(worldPos.xz * 3.1) * 0.4;
    float foam = max(rim * 0.9, churn) * smoothstep(0.25, 0.7, n + churn * 0.3);
    float a = foam * strength * (1.0 - fogAmount(worldPos));
    finalColor = vec4(vec3(0.95, 0.98, 1.0), a);
}
";

    /// <summary>The sky behind everything: drawn last, at the far plane, only where nothing else is.</summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
out vec2 ndc;
void main()
{
    ndc = vertexPosition.xy;
    gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec2 ndc;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform float time;
out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

void main()
{
    vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
    float up = clamp(dir.y, 0.0, 1.0);
    vec3 c = mix(skyHorizon, skyZenith, pow(up, 0.55));
    // Soft fair-weather clouds on a dome.
    if (dir.y > 0.02)
    {
        vec2 p = dir.xz / (dir.y + 0.15) * 2.2 + vec2(time * 0.004, time * 0.002);
        float cl = noise(p) * 0.55 + noise(p * 2.3) * 0.3 + noise(p * 5.1) * 0.15;
        cl = smoothstep(0.56, 0.8, cl) * smoothstep(0.02, 0.25, dir.y);
        c = mix(c, vec3(1.0, 1.0, 1.0), cl * 0.85);
    }
    float s = max(dot(dir, sunDir), 0.0);
    c += sunColor * (pow(s, 900.0) * 4.0 + pow(s, 24.0) * 0.22 + pow(s, 4.0) * 0.06);
    finalColor = vec4(c, 1.0);
}
";

    /// <summary>
    /// The wave sum of <see cref="Waves.Components"/> in GLSL. Each component's phase is passed in as a
    /// uniform computed in double precision, so long sessions keep their precision; the function is the same.
    /// </summary>
    public static string WaveFunctions()
    {
        var c = Waves.Components;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("uniform float wavePhase[").Append(Math.Max(1, c.Length)).Append("];\n");
        float crest = 0;
        foreach (var w in c) crest += w.Amplitude;
        sb.Append("const float waveCrest = ").Append(F(crest)).Append(";\n");
        sb.Append("float waveHeightAt(vec2 p)\n{\n    float h = 0.0;\n");
        for (int i = 0; i < c.Length; i++)
        {
            var w = c[i];
            float k = 2f * MathF.PI / w.Length;
            sb.Append("    h += ").Append(F(w.Amplitude)).Append(" * sin(").Append(F(k)).Append(" * (")
              .Append(F(w.Dx)).Append(" * p.x + ").Append(F(w.Dz)).Append(" * p.y) - wavePhase[").Append(i).Append("]);\n");
        }
        sb.Append("    return h;\n}\n");
        sb.Append("vec3 waveNormalAt(vec2 p)\n{\n    float dx = 0.0, dz = 0.0, c;\n");
        for (int i = 0; i < c.Length; i++)
        {
            var w = c[i];
            float k = 2f * MathF.PI / w.Length;
            sb.Append("    c = ").Append(F(w.Amplitude * k)).Append(" * cos(").Append(F(k)).Append(" * (")
              .Append(F(w.Dx)).Append(" * p.x + ").Append(F(w.Dz)).Append(" * p.y) - wavePhase[").Append(i).Append("]);\n");
            sb.Append("    dx += c * ").Append(F(w.Dx)).Append("; dz += c * ").Append(F(w.Dz)).Append(";\n");
        }
        sb.Append("    return normalize(vec3(-dx, 1.0, -dz));\n}\n");
        return sb.ToString();

        string F(float v) => v.ToString("0.0########", inv);
    }

    /// <summary>Per-component phases k * speed * t, wrapped to one turn in double precision.</summary>
    public static void WavePhases(double time, Span<float> phases)
    {
        var c = Waves.Components;
        for (int i = 0; i < c.Length && i < phases.Length; i++)
        {
            double k = 2.0 * Math.PI / c[i].Length;
            double ph = k * c[i].Speed * time;
            phases[i] = (float)(ph - Math.Floor(ph / (2.0 * Math.PI)) * (2.0 * Math.PI));
        }
    }

    /// <summary>The shader's height in C#, for checking it against <see cref="Waves.Height"/>.</summary>
    public static float HeightAsShaded(float x, float z, ReadOnlySpan<float> phases)
    {
        var c = Waves.Components;
        float h = 0;
        for (int i = 0; i < c.Length; i++)
        {
            float k = 2f * MathF.PI / c[i].Length;
            h += c[i].Amplitude * MathF.Sin(k * (c[i].Dx * x + c[i].Dz * z) - phases[i]);
        }
        return h;
    }
}
