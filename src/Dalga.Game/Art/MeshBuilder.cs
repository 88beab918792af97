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
/// <para>
/// A builder made inside <see cref="ReducedDetail"/> (or with <c>reduced: true</c>) makes the copy drawn
/// from afar: round parts get fewer facets where that moves their outline by under a pixel at the
/// distance the copy is shown from, parts too small to see there are left out, and generators may read
/// <see cref="Reduced"/> to simplify where they know better. Slots and tints stay as they are.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    // Faces smaller than this are dropped: they carry no picture and would give NaN normals.
    const float MinDoubleArea = 1e-7f;

    /// <summary>
    /// In a reduced copy, a part whose largest extent is under this (in metres, after the transform) is
    /// left out: the copy is shown from about 35 m, where a pixel is about 5 cm, so it would be a speck.
    /// Long thin parts (masts, rails, cables) are judged by their length and stay.
    /// </summary>
    public const float TinyExtent = 0.12f;

    // Thickness of a rod that is a line of about one pixel where the reduced copy is first shown.
    const float Hairline = 0.06f;

    /// <summary>
    /// How far the outline of a reduced copy may stray from the full mesh, in metres: about a pixel and
    /// a half where the copy is first shown (35 m), under one further out.
    /// </summary>
    public const float OutlineTolerance = 0.08f;

    [ThreadStatic] static bool _reduced;

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<int>[] _submeshes;
    Matrix4x4 _transform = Matrix4x4.Identity;
    bool _mirrored;
    float _scale = 1f;

    /// <summary>A builder for full detail, or reduced detail inside a <see cref="ReducedDetail"/> scope.</summary>
    public MeshBuilder(int submeshCount) : this(submeshCount, _reduced) { }

    public MeshBuilder(int submeshCount, bool reduced)
    {
        if (submeshCount < 1) throw new ArgumentOutOfRangeException(nameof(submeshCount));
        _submeshes = new List<int>[submeshCount];
        for (int i = 0; i < submeshCount; i++) _submeshes[i] = new List<int>();
        Reduced = reduced;
    }

    /// <summary>
    /// Builders made on this thread until the scope is disposed build the reduced copy, so an existing
    /// generator can be run again unchanged to make it. Scopes nest; other threads are not affected.
    /// </summary>
    public static DetailScope ReducedDetail()
    {
        var scope = new DetailScope(_reduced);
        _reduced = true;
        return scope;
    }

    /// <summary>True while a <see cref="ReducedDetail"/> scope is open on this thread.</summary>
    public static bool ReducedDetailActive => _reduced;

    /// <summary>Puts back the mode that was in force when the scope was opened.</summary>
    public readonly struct DetailScope : IDisposable
    {
        readonly bool _previous;
        internal DetailScope(bool previous) { _previous = previous; }
        public void Dispose() => _reduced = _previous;
    }

    /// <summary>This builder makes the low-detail copy (fixed when it is made).</summary>
    public bool Reduced { get; }

    public int SubmeshCount => _submeshes.Length;
    public int TriangleCount => _positions.Count / 3;

    /// <summary>Applied to every point added from now on (a part placed in the whole).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _mirrored = value.GetDeterminant() < 0;
            _scale = MathF.Max(new Vector3(value.M11, value.M12, value.M13).Length(),
                MathF.Max(new Vector3(value.M21, value.M22, value.M23).Length(), new Vector3(value.M31, value.M32, value.M33).Length()));
        }
    }

    /// <summary>
    /// The number of facets to give a round part of <paramref name="radius"/> that has
    /// <paramref name="facets"/> at full detail: in a reduced copy as few as half, never under
    /// <paramref name="minimum"/>, but only as few as keep the outline within about a pixel of the
    /// full one where the copy is shown. A square post stays square unless it is a hairline. Parts that stack or nest (bands
    /// of a tower, hoops on a drum) must be asked with the same radius so that their facets line up.
    /// </summary>
    public int Facets(int facets, float radius, int minimum = 3)
    {
        if (!Reduced || facets <= 3) return facets;
        float r = radius * _scale;
        // A rod no thicker than a pixel (a rail, a cable) draws the same line with three sides.
        if (2f * r <= Hairline) return Math.Max(3, minimum);
        if (facets == 4) return facets;
        // Worst case, a full-detail corner sits where the middle of a new, longer facet is.
        for (int n = Math.Max(minimum, (facets + 1) / 2); n < facets; n++)
            if (r * (1f - MathF.Cos(MathF.PI / n)) <= OutlineTolerance) return n;
        return facets;
    }

    /// <summary>True when, in a reduced copy, a part whose largest extent is <paramref name="extent"/> (before the transform) is left out.</summary>
    public bool TooSmall(float extent) => Reduced && extent * _scale < TinyExtent;

    // Largest extent of a segment after the transform.
    float Span(Vector3 local) => Vector3.TransformNormal(local, _transform).Length();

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
    public void Box(int sub, Vector3 min, Vector3 max, Color tint) => Box(sub, min, max, tint, BoxFaces.All);

    /// <summary>
    /// A box with only some of its faces: a reduced copy leaves out those that can never be seen
    /// (against a wall, under the ground).
    /// </summary>
    public void Box(int sub, Vector3 min, Vector3 max, Color tint, BoxFaces faces)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        var size = hi - lo;
        if (Reduced && MathF.Max(Span(new Vector3(size.X, 0, 0)), MathF.Max(Span(new Vector3(0, size.Y, 0)), Span(new Vector3(0, 0, size.Z)))) < TinyExtent)
            return;
        var mid = (lo + hi) / 2f;
        Vector3 P(int x, int y, int z) => new(x == 0 ? lo.X : hi.X, y == 0 ? lo.Y : hi.Y, z == 0 ? lo.Z : hi.Z);
        if ((faces & BoxFaces.Right) != 0) QuadOut(sub, P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), P(1, 0, 1), mid, tint);
        if ((faces & BoxFaces.Left) != 0) QuadOut(sub, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), mid, tint);
        if ((faces & BoxFaces.Top) != 0) QuadOut(sub, P(0, 1, 0), P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), mid, tint);
        if ((faces & BoxFaces.Bottom) != 0) QuadOut(sub, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), mid, tint);
        if ((faces & BoxFaces.Front) != 0) QuadOut(sub, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), mid, tint);
        if ((faces & BoxFaces.Back) != 0) QuadOut(sub, P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), P(1, 0, 0), mid, tint);
    }

    /// <summary>
    /// A convex block from a bottom and a top quad (same corner order): a cabin with a raked
    /// front, a tapered wall, a wedge. Faces turn away from the block's centre, which is returned so
    /// that details on its faces (windows) can tell outside from inside.
    /// </summary>
    public Vector3 Block(int sub, Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3, Color tint,
        bool capBottom = true, bool capTop = true)
    {
        var mid = (b0 + b1 + b2 + b3 + t0 + t1 + t2 + t3) / 8f;
        if (Reduced && BlockExtent(b0, b1, b2, b3, t0, t1, t2, t3) < TinyExtent) return mid;
        if (capBottom) QuadOut(sub, b0, b1, b2, b3, mid, tint);
        if (capTop) QuadOut(sub, t0, t1, t2, t3, mid, tint);
        QuadOut(sub, b0, b1, t1, t0, mid, tint);
        QuadOut(sub, b1, b2, t2, t1, mid, tint);
        QuadOut(sub, b2, b3, t3, t2, mid, tint);
        QuadOut(sub, b3, b0, t0, t3, mid, tint);
        return mid;
    }

    float BlockExtent(Vector3 b0, Vector3 b1, Vector3 b2, Vector3 b3, Vector3 t0, Vector3 t1, Vector3 t2, Vector3 t3)
    {
        ReadOnlySpan<Vector3> c = stackalloc Vector3[] { b0, b1, b2, b3, t0, t1, t2, t3 };
        float most = 0;
        for (int i = 0; i < c.Length; i++)
            for (int j = i + 1; j < c.Length; j++)
                most = MathF.Max(most, Span(c[j] - c[i]));
        return most;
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
        bool capBottom = true, bool capTop = true, float turnDegrees = 0f, float facetRadius = 0f)
    {
        Frustum(sub, bottom, bottom + new Vector3(0, height, 0), rBottom, rTop, sides, tint, capBottom, capTop, turnDegrees, facetRadius);
    }

    /// <summary>
    /// A prism frustum between two arbitrary end centres. A reduced copy picks its facets by
    /// <paramref name="facetRadius"/> when given (see <see cref="Facets"/>), else by its larger radius.
    /// </summary>
    public void Frustum(int sub, Vector3 from, Vector3 to, float rFrom, float rTo, int sides, Color tint,
        bool capFrom = true, bool capTo = true, float turnDegrees = 0f, float facetRadius = 0f)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f || sides < 3) return;
        if (Reduced)
        {
            float rMax = MathF.Max(rFrom, rTo);
            if (MathF.Max(Span(axis), 2f * rMax * _scale) < TinyExtent) return;
            sides = Facets(sides, facetRadius > 0 ? facetRadius : rMax);
            // The end of a thin rod is a speck; a small cap is not worth its triangles.
            capFrom &= !TooSmall(2f * rFrom);
            capTo &= !TooSmall(2f * rTo);
        }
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
        if (capFrom && rFrom > 0) Cap(sub, ringA, -axis, tint);
        if (capTo && rTo > 0) Cap(sub, ringB, axis, tint);
    }

    // The end of a prism. A reduced copy fans it from a corner (two triangles fewer, same face); the
    // full one keeps the centre fan whose facets catch the light alike.
    void Cap(int sub, ReadOnlySpan<Vector3> ring, Vector3 facing, Color tint)
    {
        if (!Reduced) { Polygon(sub, ring, facing, tint); return; }
        for (int i = 1; i + 1 < ring.Length; i++)
            TriFacing(sub, ring[0], ring[i], ring[i + 1], facing, tint);
    }

    /// <summary>A low-poly ball: <paramref name="rings"/> bands of <paramref name="segments"/> facets, scaled per axis.</summary>
    public void Ball(int sub, Vector3 centre, Vector3 radii, int segments, int rings, Color tint, Func<Vector3, Vector3>? displace = null)
    {
        if (Reduced)
        {
            float r = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z));
            if (TooSmall(2f * r)) return;
            segments = Facets(segments, r, minimum: 4);
            // Rings span half a turn each way from the equator: the same rule on twice their count.
            rings = Math.Max(2, Facets(rings * 2, r, minimum: 4) / 2);
        }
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
        if (Reduced)
        {
            if (TooSmall(2f * (radius + tube))) return;
            segments = Facets(segments, radius + tube);
            tubeSides = Facets(tubeSides, tube);
        }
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
            Vertices = _positions.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Submeshes = Array.ConvertAll(_submeshes, s => s.ToArray()),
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
