namespace Dalga.Desktop.Rendering;

/// <summary>
/// The sea's vertex layout: rings around the camera, fine near it and coarse towards the horizon, so that
/// a few thousand vertices carry the waves from the bow to the edge of the fog.
/// </summary>
internal static class WaterGrid
{
    public const int Segments = 40;

    /// <summary>How much each ring is wider apart than the one inside it.</summary>
    public const float Growth = 1.19f;
    public const float FirstSpacing = 1.2f;

    /// <summary>Ring radii in local units (the grid is scaled up with the camera's height).</summary>
    public static float[] RingRadii()
    {
        var radii = new List<float> { 0f };
        float r = 0, dr = FirstSpacing;
        while (r < 500f)
        {
            r += dr;
            radii.Add(r);
            dr *= Growth;
        }
        foreach (var far in new[] { 800f, 1300f, 2000f, 3200f }) radii.Add(far);
        return radii.ToArray();
    }

    /// <summary>Half-angle of the sector drawn while the camera looks out over the sea rather than down on it.</summary>
    public const float SectorHalfAngle = 1.95f;

    /// <summary>The whole disc, or (sector) only the slice ahead of a camera looking along local +Z.</summary>
    public static MeshData Build(bool sector = false)
    {
        var radii = RingRadii();
        var data = new MeshData();
        data.Positions.Add(Vector3.Zero);
        float from = sector ? MathF.PI / 2 - SectorHalfAngle : 0f;
        float span = sector ? 2 * SectorHalfAngle : MathF.Tau;
        for (int ring = 1; ring < radii.Length; ring++)
        {
            // Stagger alternate rings by half a segment for evenly shaped triangles.
            float offset = sector ? 0f : (ring & 1) * 0.5f;
            for (int s = 0; s < Segments; s++)
            {
                float a = from + (s + offset) / (sector ? Segments - 1 : Segments) * span;
                data.Positions.Add(new Vector3(MathF.Cos(a) * radii[ring], 0, MathF.Sin(a) * radii[ring]));
            }
        }
        foreach (var _ in data.Positions) { data.Normals.Add(Vector3.UnitY); data.Colors.Add(0xFFFFFFFFu); data.Slots.Add(0); }
        int last = sector ? Segments - 1 : Segments;
        for (int s = 0; s < last; s++)
            AddTriangle(data, 0, 1 + s, 1 + (s + 1) % Segments);
        for (int ring = 1; ring < radii.Length - 1; ring++)
        {
            int inner = 1 + (ring - 1) * Segments, outer = inner + Segments;
            for (int s = 0; s < last; s++)
            {
                int s1 = (s + 1) % Segments;
                AddTriangle(data, inner + s, outer + s, inner + s1);
                AddTriangle(data, inner + s1, outer + s, outer + s1);
            }
        }
        data.Min = new Vector3(-radii[^1], -5, -radii[^1]);
        data.Max = new Vector3(radii[^1], 5, radii[^1]);
        return data;
    }

    // Wound so that the geometric normal (v1 - v0) x (v2 - v0) points up, like every other surface.
    static void AddTriangle(MeshData d, int a, int b, int c)
    {
        var n = Vector3.Cross(d.Positions[b] - d.Positions[a], d.Positions[c] - d.Positions[a]);
        d.Indices.Add((ushort)a);
        if (n.Y >= 0) { d.Indices.Add((ushort)b); d.Indices.Add((ushort)c); }
        else { d.Indices.Add((ushort)c); d.Indices.Add((ushort)b); }
    }
}
