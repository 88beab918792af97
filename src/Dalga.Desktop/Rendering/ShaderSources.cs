using System.Globalization;
using System.Text;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// GLSL of the renderer, read from the shader files under Shaders/ that are built into the program. Shaders
/// work in the engine's own world space (the mirroring to OpenGL happens in the view matrix), so the water's
/// waves are the very function <see cref="Waves"/> gives the physics.
/// </summary>
internal static class ShaderSources
{
    public const int PaletteSize = 32;

    /// <summary>Angular radii (radians) of the sun's bright disc and of the rim of its halo.</summary>
    public const float SunDiscRadius = 0.0129f, SunHaloRadius = 0.0412f;

    const string ResourcePrefix = "Shaders/";

    /// <summary>The names of the shader files built into the program.</summary>
    public static IEnumerable<string> Files()
    {
        foreach (var name in typeof(ShaderSources).Assembly.GetManifestResourceNames())
            if (name.StartsWith(ResourcePrefix, StringComparison.Ordinal)) yield return name[ResourcePrefix.Length..];
    }

    /// <summary>
    /// The text of an embedded shader file ready to compile: a line <c>#include "file.glsl"</c> is replaced by that
    /// file (composed the same way), <c>#include &lt;waves&gt;</c> by <see cref="WaveFunctions"/>, and <c>@Name@</c>
    /// by one of the renderer's constants, so that the numbers the C# side relies on are written once.
    /// </summary>
    public static string Compose(string file)
    {
        var sb = new StringBuilder();
        Append(sb, file, 0);
        var text = sb.ToString();
        foreach (var (token, value) in _constants) text = text.Replace(token, value, StringComparison.Ordinal);
        int stray = text.IndexOf('@');
        if (stray >= 0)
            throw new InvalidDataException($"Shader '{file}' names an unknown constant near '{text.Substring(stray, Math.Min(24, text.Length - stray))}'.");
        return text;
    }

    static readonly (string Token, string Value)[] _constants =
    [
        ("@PaletteSize@", PaletteSize.ToString(CultureInfo.InvariantCulture)),
        ("@SunDiscRadius@", Glsl(SunDiscRadius)),
        ("@SunHaloWidth@", Glsl(SunHaloRadius - SunDiscRadius)),
        ("@GlintStrength@", Glsl(SeaGlint.Strength)),
        ("@GlintNearStart@", Glsl(SeaGlint.NearStart)),
        ("@GlintNearEnd@", Glsl(SeaGlint.NearEnd)),
    ];

    static void Append(StringBuilder sb, string file, int depth)
    {
        if (depth > 8) throw new InvalidDataException($"Shader '{file}' includes itself.");
        var lines = Read(file).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        // A file that ends with a newline leaves an empty piece after it.
        int count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        for (int i = 0; i < count; i++)
        {
            var line = lines[i];
            if (!line.StartsWith("#include ", StringComparison.Ordinal))
            {
                sb.Append(line).Append('\n');
                continue;
            }
            var name = line["#include ".Length..].Trim();
            if (name == "<waves>") sb.Append(WaveFunctions());
            else if (name.Length > 2 && name[0] == '"' && name[^1] == '"') Append(sb, name[1..^1], depth + 1);
            else throw new InvalidDataException($"Shader '{file}' has a malformed include: {line}");
        }
    }

    static string Read(string file)
    {
        using var stream = typeof(ShaderSources).Assembly.GetManifestResourceStream(ResourcePrefix + file)
            ?? throw new InvalidDataException($"The shader file '{file}' is not built into the program.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    static string Glsl(float v) => v.ToString("0.0########", CultureInfo.InvariantCulture);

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
