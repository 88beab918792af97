namespace Dalga.Desktop.Rendering;

/// <summary>Fair-weather clouds: low-poly puffs on a ring far from the camera, white on top and shaded below.</summary>
internal static class SkyDecor
{
    public const float Distance = 1500f;

    public const int CloudCount = 16;

    /// <summary>
    /// The clouds round the whole horizon, in <paramref name="groups"/> meshes of neighbouring clouds, so
    /// that only those in view need drawing.
    /// </summary>
    public static MeshData[] Clouds(int groups = 8, int seed = 5)
    {
        var rng = new System.Random(seed);
        // Zero or less becomes one mesh, and the upper limit leaves no mesh without a cloud.
        groups = Math.Clamp(groups, 1, CloudCount);
        var parts = new MeshData[groups];
        for (int g = 0; g < groups; g++) parts[g] = new MeshData();
        for (int c = 0; c < CloudCount; c++)
        {
            // Integer division keeps neighbours together: with 8 groups, clouds 0 and 1 go to mesh
            // 0, clouds 2 and 3 to mesh 1.
            var data = parts[c * groups / CloudCount];
            // The shift stays under 0.6 of a 22.5 degree step, so clouds keep their order round
            // the ring.
            float angle = (c + (float)rng.NextDouble() * 0.6f) / CloudCount * MathF.Tau;
            float dist = Distance * (0.85f + (float)rng.NextDouble() * 0.3f);
            var centre = new Vector3(MathF.Cos(angle) * dist, 210f + (float)rng.NextDouble() * 180f, MathF.Sin(angle) * dist);
            var along = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            int puffs = 3 + rng.Next(4);
            float size = 45f + (float)rng.NextDouble() * 45f;
            for (int p = 0; p < puffs; p++)
            {
                // Runs from -0.5 to 0.5 along the cloud; the middle, at 0, gets the highest and,
                // before the random factor, widest puff.
                float t = puffs == 1 ? 0 : p / (float)(puffs - 1) - 0.5f;
                var at = centre + along * (t * size * 2.4f) + new Vector3(0, (0.5f - MathF.Abs(t)) * size * 0.5f, 0);
                float r = size * (0.75f + 0.5f * (0.5f - MathF.Abs(t))) * (0.8f + (float)rng.NextDouble() * 0.4f);
                AddPuff(data, at, new Vector3(r * 1.25f, r * 0.55f, r), rng);
            }
        }
        return parts;
    }

    // A once-subdivided octahedron, flat-shaded, its faces tinted by how they face the sky. Each corner is
    // jittered once and shared by every facet that meets there, so the puff is closed: facets with corners of
    // their own left slivers of sky between them, which an outline pass of lines had to fill (the dearest part
    // of the sky on a software rasteriser, which sets up every line on the thread that records the frame).
    static void AddPuff(MeshData d, Vector3 centre, Vector3 radii, System.Random rng)
    {
        var corners = new Dictionary<Vector3, Vector3>(18);
        Vector3[] o = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int[,] faces = { { 0, 2, 4 }, { 4, 2, 1 }, { 1, 2, 5 }, { 5, 2, 0 }, { 4, 3, 0 }, { 1, 3, 4 }, { 5, 3, 1 }, { 0, 3, 5 } };
        float jitter = 0.12f;
        for (int f = 0; f < 8; f++)
        {
            var a = o[faces[f, 0]]; var b = o[faces[f, 1]]; var c = o[faces[f, 2]];
            var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
            Tri(a, ab, ca); Tri(ab, b, bc); Tri(ca, bc, c); Tri(ab, bc, ca);
        }

        void Tri(Vector3 p, Vector3 q, Vector3 r)
        {
            var pp = centre + P(p); var qq = centre + P(q); var rr = centre + P(r);
            var n = Vector3.Normalize(Vector3.Cross(qq - pp, rr - pp));
            if (Vector3.Dot(n, (pp + qq + rr) / 3 - centre) < 0) { (qq, rr) = (rr, qq); n = -n; }
            float lit = 0.80f + 0.2f * n.Y;
            var col = new Dalga.Engine.Core.Color(lit, lit + 0.01f, MathF.Min(1f, lit + 0.05f), 1f);
            if (n.Y < -0.2f) col = new Dalga.Engine.Core.Color(0.80f, 0.84f, 0.90f, 1f);
            uint packed = MeshData.Pack(col);
            int i0 = d.Positions.Count;
            foreach (var v in new[] { pp, qq, rr })
            {
                d.Positions.Add(v); d.Normals.Add(n); d.Colors.Add(packed); d.Slots.Add(0);
                d.Min = Vector3.Min(d.Min, v); d.Max = Vector3.Max(d.Max, v);
            }
            d.Indices.Add((ushort)i0); d.Indices.Add((ushort)(i0 + 1)); d.Indices.Add((ushort)(i0 + 2));
        }

        Vector3 P(Vector3 unit)
        {
            // Drawn for every corner as before, so the clouds after this puff are placed as they always were.
            float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * jitter;
            if (corners.TryGetValue(unit, out var shared)) return shared;
            var v = unit * radii * k;
            if (v.Y < 0) v.Y *= 0.35f; // flat bottoms
            corners[unit] = v;
            return v;
        }
    }
}
