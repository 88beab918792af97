namespace Dalga.Desktop.Rendering;

/// <summary>
/// Which triangles of the sea can show the sun's glitter this frame. The glitter is a sharp highlight where
/// a wave faces the half-way direction between the eye and the sun, so on most of the sea it is nothing; a
/// software rasteriser still pays for it on every pixel. Triangles that cannot show it are drawn with a shader
/// that leaves it out, and the picture stays the same: a triangle goes to the calm side only when no point of
/// it, whatever the waves do, comes near enough for the highlight to reach half a level of colour.
/// </summary>
internal static class SeaGlint
{
    /// <summary>The power the sea's shader raises n.h to (see Shaders/water.frag.glsl).</summary>
    public const int Power = 1040;

    /// <summary>The most the glitter is scaled by besides the sun's colour (the haze takes it down from there).</summary>
    public const float Strength = 1.6f;

    /// <summary>
    /// Metres from the eye over which the glitter fades in: nearer water shows none (the sorting below stays
    /// on the safe side, as a fade only takes glitter away).
    /// </summary>
    public const float NearStart = 15f, NearEnd = 45f;

    /// <summary>Highest the waves reach above or below the mean level.</summary>
    public static readonly float Crest = SumOf(w => w.Amplitude);

    // The bounds below are first-order; this much more room keeps them on the safe side.
    const float Margin = 1.25f;

    static float SumOf(Func<(float Dx, float Dz, float Length, float Amplitude, float Speed), float> f)
    {
        float s = 0;
        foreach (var w in Waves.Components) s += f(w);
        return s;
    }

    /// <summary>
    /// How close (as |n - h|, the shader's interpolated offset) a pixel must come for the glitter to reach half
    /// a colour level under a sun whose brightest channel is <paramref name="sunBrightest"/>; 0 when it never can.
    /// </summary>
    public static float Reach(float sunBrightest)
    {
        double needed = 0.5 / 255.0 / Math.Max(1e-6, sunBrightest * Strength);
        if (needed >= 1.0) return 0f;
        double s = Math.Pow(needed, 1.0 / Power);
        return (float)Math.Sqrt(2.0 * (1.0 - s));
    }

    /// <summary>
    /// Sorts the triangles of <paramref name="indices"/> (corners at <paramref name="positions"/>, on the mean
    /// level, in world space) into those that may glitter and those that cannot, as seen from
    /// <paramref name="camera"/> with the sun towards <paramref name="sunDir"/> and the waves at
    /// <paramref name="phases"/>. Works out at every corner what the sea's vertex shader hands on, the
    /// offset n - h, with room for the corner's unknown height. Returns how many indices went to
    /// <paramref name="glint"/>; <paramref name="calmCount"/> tells how many went to <paramref name="calm"/>.
    /// The scratch spans hold a value per corner, the index spans all of <paramref name="indices"/>.
    /// </summary>
    public static int Split(ReadOnlySpan<Vector3> positions, ReadOnlySpan<ushort> indices, Vector3 camera, Vector3 sunDir,
        ReadOnlySpan<float> phases, float reach, Span<Vector3> offsetScratch, Span<float> slackScratch,
        Span<ushort> glint, Span<ushort> calm, out int calmCount)
    {
        int g = 0, c = 0;
        if (reach <= 0f)
        {
            indices.CopyTo(calm);
            calmCount = indices.Length;
            return 0;
        }
        var sun = Vector3.Normalize(sunDir);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i];
            var toEye = camera - p;
            float dist = toEye.Length();
            if (dist < 1e-3f || camera.Y <= Crest || sun.Y <= 0f)
            {
                // Among the waves, or a sun at or below the horizon: no bound holds, so these may glitter.
                offsetScratch[i] = Vector3.Zero;
                slackScratch[i] = float.PositiveInfinity;
                continue;
            }
            var n = Normal(p.X, p.Z, dist, phases);
            var sum = toEye / dist + sun;
            float len = sum.Length();
            offsetScratch[i] = n - sum / len;
            // The corner rides up and down with the waves: that turns the eye's direction by at most this much,
            // the half-way direction by that over |v + l|, and moves h by no more than that angle.
            slackScratch[i] = MathF.Asin(MathF.Min(1f, Crest / dist)) / len;
        }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], d = indices[t + 2];
            float slack = MathF.Max(slackScratch[a], MathF.Max(slackScratch[b], slackScratch[d]));
            bool quiet = float.IsFinite(slack)
                && DistanceToOrigin(offsetScratch[a], offsetScratch[b], offsetScratch[d]) > reach * Margin + slack * Margin + Rounding;
            if (quiet) { calm[c++] = (ushort)a; calm[c++] = (ushort)b; calm[c++] = (ushort)d; }
            else { glint[g++] = (ushort)a; glint[g++] = (ushort)b; glint[g++] = (ushort)d; }
        }
        calmCount = c;
        return g;
    }

    // What single-precision sums on the two sides may differ by.
    const float Rounding = 2e-3f;

    /// <summary>The sea shader's normal: the waves' slope, settling to straight up between 120 m and 600 m away.</summary>
    public static Vector3 Normal(float x, float z, float distance, ReadOnlySpan<float> phases)
    {
        var c = Waves.Components;
        float dx = 0, dz = 0;
        for (int i = 0; i < c.Length && i < phases.Length; i++)
        {
            float k = 2f * MathF.PI / c[i].Length;
            float s = c[i].Amplitude * k * MathF.Cos(k * (c[i].Dx * x + c[i].Dz * z) - phases[i]);
            dx += s * c[i].Dx;
            dz += s * c[i].Dz;
        }
        var n = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
        float t = Math.Clamp((distance - 120f) / 480f, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return Vector3.Normalize(Vector3.Lerp(n, Vector3.UnitY, t));
    }

    /// <summary>Distance from the origin to the filled triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    public static float DistanceToOrigin(Vector3 a, Vector3 b, Vector3 c)
    {
        // The closest point of a triangle, by the region of its plane the point falls in.
        var p = Vector3.Zero;
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a.Length();
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b.Length();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return (a + ab * (d1 / (d1 - d3))).Length();
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c.Length();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return (a + ac * (d2 / (d2 - d6))).Length();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return (b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6))).Length();
        float sum = va + vb + vc;
        if (MathF.Abs(sum) < 1e-20f) return MathF.Min(a.Length(), MathF.Min(b.Length(), c.Length()));
        float v = vb / sum, w = vc / sum;
        return (a + ab * v + ac * w).Length();
    }

    /// <summary>
    /// The buffers for sorting one layout of the sea frame after frame without allocating: its corners in the
    /// grid's own frame, their place in the world this frame, and the two index lists the sort fills.
    /// </summary>
    public sealed class Sorter
    {
        readonly Vector3[] _local, _world, _offsets;
        readonly float[] _slack;
        readonly ushort[] _indices, _glint, _calm;
        int _glintCount, _calmCount;

        public Sorter(MeshData layout)
        {
            _local = layout.Positions.ToArray();
            _world = new Vector3[_local.Length];
            _offsets = new Vector3[_local.Length];
            _slack = new float[_local.Length];
            _indices = layout.Indices.ToArray();
            _glint = new ushort[_indices.Length];
            _calm = new ushort[_indices.Length];
        }

        /// <summary>The triangles that may glitter, after the last <see cref="Sort"/>.</summary>
        public ReadOnlySpan<ushort> Glint => _glint.AsSpan(0, _glintCount);

        /// <summary>The triangles that cannot, after the last <see cref="Sort"/>.</summary>
        public ReadOnlySpan<ushort> Calm => _calm.AsSpan(0, _calmCount);

        /// <summary>
        /// Sorts the layout placed by <paramref name="world"/> (see <see cref="Split"/>); with an infinite
        /// <paramref name="reach"/> (no calm shader to draw with) every triangle may glitter.
        /// </summary>
        public void Sort(in Matrix4x4 world, Vector3 camera, Vector3 sunDir, ReadOnlySpan<float> phases, float reach)
        {
            if (!float.IsFinite(reach))
            {
                _indices.CopyTo(_glint, 0);
                _glintCount = _indices.Length;
                _calmCount = 0;
                return;
            }
            for (int i = 0; i < _local.Length; i++) _world[i] = Vector3.Transform(_local[i], world);
            _glintCount = Split(_world, _indices, camera, sunDir, phases, reach, _offsets, _slack, _glint, _calm, out _calmCount);
        }
    }
}
