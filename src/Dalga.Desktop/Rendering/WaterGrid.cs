namespace Dalga.Desktop.Rendering;

/// <summary>
/// The sea's vertex layout: rings around the camera, fine near it and coarse towards the horizon, so that
/// a few thousand vertices carry the waves from the bow to the edge of the fog.
/// </summary>
internal static class WaterGrid
{
    public const int Segments = 32;

    /// <summary>How much each ring is wider apart than the one inside it.</summary>
    public const float Growth = 1.25f;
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

    /// <summary>
    /// Half-angles of the sectors drawn while the camera looks out over the sea rather than down on it,
    /// narrowest first: the renderer takes the narrowest that holds the view.
    /// </summary>
    public static readonly float[] SectorHalfAngles = [0.95f, 1.3f, 1.95f];

    /// <summary>The segments of a sector keep about the whole disc's angle apart, so every sector looks alike.</summary>
    public static int SectorSegments(float halfAngle) => Math.Max(4, (int)MathF.Ceiling(2 * halfAngle / (MathF.Tau / Segments))) + 1;

    /// <summary>
    /// How far round from the view's heading the corners of the view reach, seen from above (radians; pi when
    /// a corner looks straight up or down). The view is a convex cone of rays, so while it holds no vertical
    /// ray its plan is bounded by its corner rays.
    /// </summary>
    public static float ViewHalfAngle(Quaternion camRot, float tanX, float tanY)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float worst = 0;
        for (int c = 0; c < 4; c++)
        {
            var ray = Vector3.Transform(new Vector3((c & 1) == 0 ? -tanX : tanX, (c & 2) == 0 ? -tanY : tanY, 1f), camRot);
            if (ray.X * ray.X + ray.Z * ray.Z < 1e-8f) return MathF.PI;
            float d = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(ray.X, ray.Z) - yaw, MathF.Tau));
            worst = MathF.Max(worst, d);
        }
        return worst;
    }

    /// <summary>
    /// The narrowest sector that holds every corner of the view with a segment to spare, as an index into
    /// <see cref="SectorHalfAngles"/>; -1 when only the whole disc will do.
    /// </summary>
    public static int SectorFor(Quaternion camRot, float tanX, float tanY)
    {
        float need = ViewHalfAngle(camRot, tanX, tanY) + MathF.Tau / Segments;
        for (int i = 0; i < SectorHalfAngles.Length; i++)
            if (need <= SectorHalfAngles[i]) return i;
        return -1;
    }

    /// <summary>The whole disc, or (a sector half-angle given) only the slice ahead of a camera looking along local +Z.</summary>
    public static MeshData Build(float sectorHalfAngle = 0f)
    {
        bool sector = sectorHalfAngle > 0f;
        int segments = sector ? SectorSegments(sectorHalfAngle) : Segments;
        var radii = RingRadii();
        var data = new MeshData();
        data.Positions.Add(Vector3.Zero);
        float from = sector ? MathF.PI / 2 - sectorHalfAngle : 0f;
        float span = sector ? 2 * sectorHalfAngle : MathF.Tau;
        for (int ring = 1; ring < radii.Length; ring++)
        {
            // Stagger alternate rings by half a segment for evenly shaped triangles.
            float offset = sector ? 0f : (ring & 1) * 0.5f;
            for (int s = 0; s < segments; s++)
            {
                float a = from + (s + offset) / (sector ? segments - 1 : segments) * span;
                data.Positions.Add(new Vector3(MathF.Cos(a) * radii[ring], 0, MathF.Sin(a) * radii[ring]));
            }
        }
        foreach (var _ in data.Positions) { data.Normals.Add(Vector3.UnitY); data.Colors.Add(0xFFFFFFFFu); data.Slots.Add(0); }
        int last = sector ? segments - 1 : segments;
        for (int s = 0; s < last; s++)
            AddTriangle(data, 0, 1 + s, 1 + (s + 1) % segments);
        for (int ring = 1; ring < radii.Length - 1; ring++)
        {
            int inner = 1 + (ring - 1) * segments, outer = inner + segments;
            for (int s = 0; s < last; s++)
            {
                int s1 = (s + 1) % segments;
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
