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
    float shine = ndl > 0.0 ? pow(max(dot(n, h), 0.0), 6.0 + gloss * 90.0) * gloss * 0.9 : 0.0;
    litColor = albedo * (ambient + sunColor * (ndl * 0.85 + wrap * 0.15)) + sunColor * shine;
    fog = fogAmount(world.xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}}
";

    /// <summary>
    /// Merged static scenery: positions are already in world space and the material colour and the sun's
    /// light are baked into the vertex colour (at half scale, to leave room above white). The haze is mixed in
    /// per vertex: it changes little across a facet, and pixels then only pass the colour on.
    /// </summary>
    public static string StaticVertex => "#version 330\n" + Atmosphere + @"
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 mvp;
out vec3 shaded;

void main()
{
    shaded = mix(vertexColor.rgb * 2.0, fogColor, fogAmount(vertexPosition));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string StaticFragment = @"#version 330
in vec3 shaded;
out vec4 finalColor;

void main()
{
    finalColor = vec4(shaded, 1.0);
}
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

    /// <summary>
    /// The sea: a grid around the camera lifted by the shared waves. Colour, reflection and foam are worked out
    /// per vertex (software rasterisers pay for every pixel); only the sun's glitter is per pixel.
    /// </summary>
    public static string WaterVertex => "#version 330\n" + Atmosphere + WaveFunctions() + @"
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
uniform vec3 deepColor;
uniform vec3 shallowColor;
uniform float time;
uniform vec2 gridSpacing; // spacing at the centre, growth per unit of distance
out vec4 waterColor;
out vec3 glintOffset;

void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    float across = length(world.xz - camPos.xz);
    float h = waveHeightFiltered(world.xz, gridSpacing.x + gridSpacing.y * across);
    world.y = h;
    float d = length(world.xyz - camPos);
    // Far away the grid is too coarse for the swell's slopes: let them settle into a calm sheen.
    vec3 n = normalize(mix(waveNormalAt(world.xz), vec3(0.0, 1.0, 0.0), smoothstep(120.0, 600.0, d)));
    vec3 v = normalize(camPos - world.xyz);
    float g = 1.0 - max(dot(n, v), 0.0);
    float g2 = g * g;
    float fresnel = 0.03 + 0.97 * g2 * g2 * g;
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyZenith, clamp(r.y * 1.6, 0.0, 1.0));
    // Broad patches of colour, as depth and light vary across open water.
    float patch = 0.5 + 0.25 * sin(world.x * 0.013 + sin(world.z * 0.009) * 2.0) + 0.25 * sin(world.z * 0.017 + sin(world.x * 0.011) * 2.0);
    vec3 body = mix(deepColor, shallowColor, patch * 0.55 + clamp(h * 0.8, -0.1, 0.35));
    body *= 0.62 + 0.38 * max(dot(n, sunDir), 0.0);
    vec3 c = mix(body, sky, clamp(fresnel, 0.0, 0.8));
    float fog = fogAmount(world.xyz);
    // The haze is mixed in here; what is left of the glint after it rides along in alpha.
    waterColor = vec4(mix(c, fogColor, fog), (1.0 - fog) * 1.6);
    // For unit vectors n.h = 1 - |n - h|^2 / 2, and the difference interpolates exactly: three varyings, not six.
    glintOffset = n - normalize(v + sunDir);
    gl_Position = matProjection * matView * world;
}
";

    public static string WaterFragment => "#version 330\n" + @"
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
";

    /// <summary>
    /// The sea where <see cref="SeaGlint"/> has shown the sun cannot glitter: the same colour, without the
    /// per-pixel highlight (there it would add less than half a level).
    /// </summary>
    public static string WaterCalmFragment => "#version 330\n" + @"
in vec4 waterColor;
out vec4 finalColor;

void main()
{
    finalColor = vec4(waterColor.rgb, 1.0);
}
";

    const string Noise = @"
float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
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
    strength = vertexColor.a * (1.0 - fogAmount(p));
    gl_Position = matProjection * matView * vec4(p, 1.0);
}
";

    public static string WakeFragment => "#version 330\n" + @"
in vec3 worldPos;
in vec2 uv;
in float strength;
out vec4 finalColor;

void main()
{
    float across = abs(uv.x);
    // Bright rims where the wake's arms spread, churned water in the middle near the stern.
    float rim = smoothstep(0.5, 0.85, across) * (1.0 - smoothstep(0.88, 1.0, across));
    float churn = (1.0 - smoothstep(0.0, 0.6, across)) * (1.0 - smoothstep(0.0, 0.7, uv.y));
    float streaks = 0.65 + 0.35 * sin(worldPos.x * 2.1 + worldPos.z * 1.7) * sin(worldPos.z * 2.9 - worldPos.x * 1.3);
    float a = max(rim * 0.85, churn) * streaks * strength;
    finalColor = vec4(0.95, 0.98, 1.0, a);
}
";

    /// <summary>
    /// The sky: one quad over the screen above the horizon, drawn first in place of a plain clear. The view
    /// ray is linear across the screen, so it is interpolated exactly and the gradient, the sun's glow and its
    /// disc are worked out per pixel: that work is spread over the rasteriser's threads, while a finer grid
    /// of vertices would be set up on the one thread that records the frame.
    /// </summary>
    // Just inside the far plane: it passes where only the clear has been, and clipping keeps it.
    const string SkyDepthDefine = "const float SkyDepth = 0.999999;\n";

    public static string SkyVertex => "#version 330\n" + SkyDepthDefine + @"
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
";

    static string Glsl(float v) => v.ToString("0.0########", CultureInfo.InvariantCulture);

    /// <summary>Angular radii (radians) of the sun's bright disc and of the rim of its halo.</summary>
    public const float SunDiscRadius = 0.0129f, SunHaloRadius = 0.0412f;

    public static string SkyFragment => "#version 330\n" + $@"
in vec3 ray;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 skyZenith;
uniform vec3 skyHorizon;
out vec4 finalColor;
void main()
{{
    vec3 dir = normalize(ray);
    vec3 c = mix(skyHorizon, skyZenith, sqrt(clamp(dir.y, 0.0, 1.0)));
    float cosSun = dot(dir, sunDir);
    float s = max(cosSun, 0.0);
    // Powers by repeated squaring: s^28 and s^5 for the wide glow round the sun.
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8;
    c += sunColor * (s16 * s8 * s4 * 0.3 + s4 * s * 0.08);
    // The disc fades from white to 0.59 at its edge and to nothing at the halo's rim.
    float ang = sqrt(max(2.0 * (1.0 - cosSun), 0.0));
    float a = ang < {Glsl(SunDiscRadius)} ? mix(1.0, 0.59, ang / {Glsl(SunDiscRadius)})
        : 0.59 * (1.0 - clamp((ang - {Glsl(SunDiscRadius)}) / {Glsl(SunHaloRadius - SunDiscRadius)}, 0.0, 1.0));
    c = mix(c, vec3(1.0, 0.98, 0.91), a);
    finalColor = vec4(c, 1.0);
}}
";

    /// <summary>Unlit, fogged vertex colour: the clouds.</summary>
    public static string GlowVertex => "#version 330\n" + SkyDepthDefine + Atmosphere + @"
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
";

    public const string GlowFragment = @"#version 330
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = tint; }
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
        // The grid's vertices lie further apart with distance; a wave shorter than four spacings there
        // would alias, so it fades out (near the camera, where boats are seen, the sum is complete).
        sb.Append("float waveHeightFiltered(vec2 p, float spacing)\n{\n    float h = 0.0;\n");
        for (int i = 0; i < c.Length; i++)
        {
            var w = c[i];
            float k = 2f * MathF.PI / w.Length;
            sb.Append("    h += ").Append(F(w.Amplitude)).Append(" * (1.0 - smoothstep(").Append(F(w.Length * 0.25f)).Append(", ").Append(F(w.Length * 0.5f))
              .Append(", spacing)) * sin(").Append(F(k)).Append(" * (").Append(F(w.Dx)).Append(" * p.x + ").Append(F(w.Dz)).Append(" * p.y) - wavePhase[").Append(i).Append("]);\n");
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
