namespace Dalga.Game.Art;

/// <summary>
/// Collects flat-shaded triangles into a <see cref="Mesh"/>. Every triangle gets its own three
/// vertices, so facets stay crisp, and a per-face tint that the material colour is multiplied with.
/// <para>
/// Winding, relied on by the renderer: for every triangle (a, b, c) in a submesh,
/// <c>Vector3.Cross(b - a, c - a)</c> points out of the surface, the same way as the stored normals.
/// Coordinates are the engine's own (+X right, +Y up, +Z forward); a renderer that converts to a
/// right-handed frame by negating Z must also swap two corners of each triangle.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    // Faces smaller than this are dropped: they carry no picture and would give NaN normals.
    const float MinDoubleArea = 1e-7f;

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<int>[] _submeshes;
    Matrix4x4 _transform = Matrix4x4.Identity;
    bool _mirrored;

    public MeshBuilder(int submeshCount)
    {
        if (submeshCount < 1) throw new ArgumentOutOfRangeException(nameof(submeshCount));
        _submeshes = new List<int>[submeshCount];
        for (int i = 0; i < submeshCount; i++) _submeshes[i] = new List<int>();
    }

    public int SubmeshCount => _submeshes.Length;
    public int TriangleCount => _positions.Count / 3;

    /// <summary>Applied to every point added from now on (a part placed in the whole).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set { _transform = value; _mirrored = value.GetDeterminant() < 0; }
    }

    /// <summary>Runs <paramref name="draw"/> with <paramref name="local"/> applied before the current transform.</summary>
    public void With(Matrix4x4 local, Action draw)
    {
        var saved = _transform;
        Transform = local * saved;
        try { draw(); }
        finally { Transform = saved; }
    }

    /// <summary>A triangle exactly as wound (see the class notes).</summary>
    public void Tri(int sub, Vector3 a, Vector3 b, Vector3 c, Color tint)
    {
        a = Vector3.Transform(a, _transform);
        b = Vector3.Transform(b, _transform);
        c = Vector3.Transform(c, _transform);
        if (_mirrored) (b, c) = (c, b);
        AddWorld(sub, a, b, c, tint);
    }

    /// <summary>A triangle turned so that it faces away from <paramref name="inside"/>.</summary>
    public void TriOut(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Color tint)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        Tri(sub, a, b, c, tint);
    }

    /// <summary>A triangle turned so that its normal has a positive component along <paramref name="facing"/>.</summary>
    public void TriFacing(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color tint)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) < 0) (b, c) = (c, b);
        Tri(sub, a, b, c, tint);
    }

    /// <summary>A quad a-b-c-d (in order round its edge) split along a-c.</summary>
    public void Quad(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color tint)
    {
        Tri(sub, a, b, c, tint);
        Tri(sub, a, c, d, tint);
    }

    public void QuadOut(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color tint)
    {
        TriOut(sub, a, b, c, inside, tint);
        TriOut(sub, a, c, d, inside, tint);
    }

    public void QuadFacing(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color tint)
    {
        TriFacing(sub, a, b, c, facing, tint);
        TriFacing(sub, a, c, d, facing, tint);
    }

    /// <summary>A convex polygon as a fan from its centre, facing along <paramref name="facing"/>.</summary>
    public void Polygon(int sub, ReadOnlySpan<Vector3> ring, Vector3 facing, Color tint)
    {
        if (ring.Length < 3) return;
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Length;
        for (int i = 0; i < ring.Length; i++)
            TriFacing(sub, centre, ring[i], ring[(i + 1) % ring.Length], facing, tint);
    }

    /// <summary>An axis-aligned box between two corners (in the current transform).</summary>
    public void Box(int sub, Vector3 min, Vector3 max, Color tint)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        var mid = (lo + hi) / 2f;
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        QuadOut(sub, P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), mid, tint);
        QuadOut(sub, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), mid, tint);
        QuadOut(sub, P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), mid, tint);
        QuadOut(sub, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), mid, tint);
        QuadOut(sub, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), mid, tint);
        QuadOut(sub, P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), mid, tint);
    }

    /// <summary>
    /// A convex block from a bottom and a top quad (same corner order): a cabin with a raked
    /// front, a tapered wall, a wedge. Faces turn away from the block's centre, which is returned so
    /// that details on its faces (windows) can tell outside from inside.
    /// </summary>
    public Vector3 Block(int sub, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3, Color tint)
    {
        var mid = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        QuadOut(sub, b0, b1, b2, b3, mid, tint);
        QuadOut(sub, t0, t1, t2, t3, mid, tint);
        QuadOut(sub, b0, b1, t1, t0, mid, tint);
        QuadOut(sub, b1, b2, t2, t1, mid, tint);
        QuadOut(sub, b2, b3, t3, t2, mid, tint);
        QuadOut(sub, b3, b0, t0, t3, mid, tint);
        return mid;
    }

    /// <summary>A thin sheet seen from both sides (a flag, a pane of glass, a leaf).</summary>
    public void TwoSided(int sub, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color tint)
    {
        Quad(sub, a, b, c, d, tint);
        Quad(sub, a, d, c, b, tint);
    }

    public void TwoSidedTri(int sub, Vector3 a, Vector3 b, Vector3 c, Color tint)
    {
        Tri(sub, a, b, c, tint);
        Tri(sub, a, c, b, tint);
    }

    /// <summary>A box given by its centre and full size.</summary>
    public void BoxAt(int sub, Vector3 centre, Vector3 size, Color tint) => Box(sub, centre - size / 2f, centre + size / 2f, tint);

    /// <summary>
    /// A frustum of a regular prism standing on <paramref name="bottom"/> along +Y: radii at both
    /// ends (a top radius of 0 makes a cone), <paramref name="sides"/> facets.
    /// </summary>
    public void Prism(int sub, Vector3 bottom, float rBottom, float rTop, float height, int sides, Color tint,
        bool capBottom = true, bool capTop = true, float turnDegrees = 0f)
    {
        Frustum(sub, bottom, bottom + new Vector3(0, height, 0), rBottom, rTop, sides, tint, capBottom, capTop, turnDegrees);
    }

    /// <summary>A prism frustum between two arbitrary end centres.</summary>
    public void Frustum(int sub, Vector3 from, Vector3 to, float rFrom, float rTo, int sides, Color tint,
        bool capFrom = true, bool capTo = true, float turnDegrees = 0f)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f || sides < 3) return;
        axis /= len;
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        var ringA = new Vector3[sides];
        var ringB = new Vector3[sides];
        float turn = turnDegrees * MathF.PI / 180f;
        for (int i = 0; i < sides; i++)
        {
            float ang = turn + i * 2f * MathF.PI / sides;
            var dir = u * MathF.Cos(ang) + v * MathF.Sin(ang);
            ringA[i] = from + dir * rFrom;
            ringB[i] = to + dir * rTo;
        }
        var mid = (from + to) / 2f;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            QuadOut(sub, ringA[i], ringA[j], ringB[j], ringB[i], mid, tint);
        }
        if (capFrom && rFrom > 0) Polygon(sub, ringA, -axis, tint);
        if (capTo && rTo > 0) Polygon(sub, ringB, axis, tint);
    }

    /// <summary>A low-poly ball: <paramref name="rings"/> bands of <paramref name="segments"/> facets, scaled per axis.</summary>
    public void Ball(int sub, Vector3 centre, Vector3 radii, int segments, int rings, Color tint, Func<Vector3, Vector3>? displace = null)
    {
        var pts = new Vector3[rings + 1, segments];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float th = 2f * MathF.PI * (s + (r % 2) * 0.5f) / segments;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                if (displace is not null) unit = displace(unit);
                pts[r, s] = centre + unit * radii;
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                var a = pts[r, s]; var b = pts[r, s1]; var c = pts[r + 1, s1]; var d = pts[r + 1, s];
                if (r == 0) TriOut(sub, a, c, d, centre, tint);
                else if (r == rings - 1) TriOut(sub, a, b, c, centre, tint);
                else QuadOut(sub, a, b, c, d, centre, tint);
            }
    }

    /// <summary>A ring lying in the XZ plane around <paramref name="centre"/>.</summary>
    public void Torus(int sub, Vector3 centre, float radius, float tube, int segments, int tubeSides, Color tint)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2f * MathF.PI * s / segments, a1 = 2f * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var c0 = centre + d0 * radius;
            var c1 = centre + d1 * radius;
            for (int t = 0; t < tubeSides; t++)
            {
                float b0 = 2f * MathF.PI * t / tubeSides, b1 = 2f * MathF.PI * (t + 1) / tubeSides;
                Vector3 P(Vector3 c, Vector3 d, float b) => c + d * (tube * MathF.Cos(b)) + Vector3.UnitY * (tube * MathF.Sin(b));
                var p00 = P(c0, d0, b0); var p01 = P(c0, d0, b1); var p11 = P(c1, d1, b1); var p10 = P(c1, d1, b0);
                var inside = (c0 + c1) / 2f;
                TriOut(sub, p00, p10, p11, inside, tint);
                TriOut(sub, p00, p11, p01, inside, tint);
            }
        }
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            vertices = _positions.ToArray(),
            normals = _normals.ToArray(),
            colors = _colors.ToArray(),
            submeshes = Array.ConvertAll(_submeshes, s => s.ToArray()),
        };
        return mesh;
    }

    void AddWorld(int sub, Vector3 a, Vector3 b, Vector3 c, Color tint)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (!(len > MinDoubleArea)) return;
        n /= len;
        int i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(tint); _colors.Add(tint); _colors.Add(tint);
        var list = _submeshes[sub];
        list.Add(i); list.Add(i + 1); list.Add(i + 2);
    }
}
