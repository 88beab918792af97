using System.Runtime.CompilerServices;

namespace Dalga.Engine.Physics;

[InlineArray(8)]
internal struct Vec2x8
{
    Vector2 _e;
}

/// <summary>
/// A collider as the water plane sees it: a convex core (point, segment or polygon in x/z) grown by a
/// radius, standing between two heights. Boats move in the plane, so every contact is found and
/// resolved on these footprints; spheres and capsules shrink to their slice at the other shape's height.
/// </summary>
internal struct Footprint
{
    public Vec2x8 Pts;
    public int Count;
    public float Radius;
    public float YMin, YMax;
    public float CoreYMin, CoreYMax;
    public float MinX, MaxX, MinZ, MaxZ;

    public readonly Vector2 Centroid
    {
        get
        {
            Vector2 s = Vector2.Zero;
            for (int i = 0; i < Count; i++) s += Pts[i];
            return Count == 0 ? s : s / Count;
        }
    }

    public void Translate(Vector3 d)
    {
        var d2 = new Vector2(d.X, d.Z);
        for (int i = 0; i < Count; i++) Pts[i] += d2;
        YMin += d.Y; YMax += d.Y; CoreYMin += d.Y; CoreYMax += d.Y;
        MinX += d.X; MaxX += d.X; MinZ += d.Z; MaxZ += d.Z;
    }

    /// <summary>Sets the core from points (any order, duplicates allowed) as their convex hull.</summary>
    public void SetCore(ReadOnlySpan<Vector2> input)
    {
        Span<Vector2> p = stackalloc Vector2[8];
        int n = Math.Min(input.Length, 8);
        input[..n].CopyTo(p);
        // Insertion sort by x, then z: at most eight points.
        for (int i = 1; i < n; i++)
        {
            var v = p[i];
            int j = i - 1;
            while (j >= 0 && (p[j].X > v.X || (p[j].X == v.X && p[j].Y > v.Y))) { p[j + 1] = p[j]; j--; }
            p[j + 1] = v;
        }
        Span<Vector2> h = stackalloc Vector2[16];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(h[k - 1] - h[k - 2], p[i] - h[k - 2]) <= 1e-7f) k--;
            h[k++] = p[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 1] - h[k - 2], p[i] - h[k - 2]) <= 1e-7f) k--;
            h[k++] = p[i];
        }
        if (k > 1) k--; // the last point repeats the first
        // Collapse what is too small to be a polygon.
        if (k >= 3 && PolygonArea(h[..k]) < 1e-6f)
        {
            // Degenerate: keep the two points farthest apart.
            int a = 0, b = 0; float best = -1;
            for (int i = 0; i < k; i++)
                for (int j = i + 1; j < k; j++)
                {
                    float d = Vector2.DistanceSquared(h[i], h[j]);
                    if (d > best) { best = d; a = i; b = j; }
                }
            h[0] = h[a]; h[1] = h[b]; k = 2;
        }
        if (k == 2 && Vector2.DistanceSquared(h[0], h[1]) < 1e-10f) k = 1;
        if (k == 0) { h[0] = n > 0 ? p[0] : Vector2.Zero; k = 1; }
        Count = Math.Min(k, 8);
        for (int i = 0; i < Count; i++) Pts[i] = h[i];
        UpdateBounds();
    }

    public void UpdateBounds()
    {
        MinX = float.MaxValue; MaxX = float.MinValue; MinZ = float.MaxValue; MaxZ = float.MinValue;
        for (int i = 0; i < Count; i++)
        {
            var v = Pts[i];
            if (v.X < MinX) MinX = v.X;
            if (v.X > MaxX) MaxX = v.X;
            if (v.Y < MinZ) MinZ = v.Y;
            if (v.Y > MaxZ) MaxZ = v.Y;
        }
        MinX -= Radius; MaxX += Radius; MinZ -= Radius; MaxZ += Radius;
    }

    static float PolygonArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++) a += Cross(p[i], p[(i + 1) % p.Length]);
        return MathF.Abs(a) * 0.5f;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The radius of the rounded part at the heights lo..hi: a sphere is thinner above and below its middle.</summary>
    readonly float RadiusAt(float lo, float hi)
    {
        if (Radius <= 0) return 0;
        float gap = MathF.Max(0, MathF.Max(lo - CoreYMax, CoreYMin - hi));
        if (gap >= Radius) return -1;
        return gap == 0 ? Radius : MathF.Sqrt(Radius * Radius - gap * gap);
    }

    /// <summary>True when the vertical cylinder at <paramref name="p"/> with radius <paramref name="r"/> touches this footprint's outline.</summary>
    public readonly bool OverlapsCircle(Vector2 p, float r, float lo, float hi)
    {
        if (lo > YMax || hi < YMin) return false;
        float ra = RadiusAt(lo, hi);
        if (ra < 0) return false;
        if (Count >= 3 && Contains(p)) return true;
        float best = float.MaxValue;
        for (int i = 0; i < EdgeCount; i++)
        {
            Edge(i, out var e0, out var e1);
            float d = Vector2.DistanceSquared(p, ClosestOnSegment(e0, e1, p));
            if (d < best) best = d;
        }
        float rr = ra + r;
        return best <= rr * rr;
    }

    readonly int EdgeCount => Count >= 3 ? Count : 1;

    readonly void Edge(int i, out Vector2 a, out Vector2 b)
    {
        a = Pts[i];
        b = Count == 1 ? a : Pts[(i + 1) % Count];
    }

    readonly bool Contains(Vector2 p)
    {
        for (int i = 0; i < Count; i++)
            if (Cross(Pts[(i + 1) % Count] - Pts[i], p - Pts[i]) < 0) return false;
        return true;
    }

    static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        if (l < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / l, 0, 1);
        return a + ab * t;
    }

    static bool SegmentsCross(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1)
    {
        var da = a1 - a0; var db = b1 - b0;
        float d1 = Cross(da, b0 - a0), d2 = Cross(da, b1 - a0);
        float d3 = Cross(db, a0 - b0), d4 = Cross(db, a1 - b0);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    // Closest points of two segments in the plane (either may be a point).
    static float SegmentDistanceSq(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2, out Vector2 c1, out Vector2 c2)
    {
        if (SegmentsCross(p1, q1, p2, q2))
        {
            c1 = c2 = p1;
            return 0;
        }
        // Without a crossing, the closest pair has an endpoint on one of the two segments.
        float best = float.MaxValue; c1 = p1; c2 = p2;
        Try(p1, p2, q2, false, ref best, ref c1, ref c2);
        Try(q1, p2, q2, false, ref best, ref c1, ref c2);
        Try(p2, p1, q1, true, ref best, ref c1, ref c2);
        Try(q2, p1, q1, true, ref best, ref c1, ref c2);
        return best;

        static void Try(Vector2 p, Vector2 a, Vector2 b, bool swapped, ref float best, ref Vector2 c1, ref Vector2 c2)
        {
            var c = ClosestOnSegment(a, b, p);
            float d = Vector2.DistanceSquared(p, c);
            if (d >= best) return;
            best = d;
            if (swapped) { c1 = c; c2 = p; } else { c1 = p; c2 = c; }
        }
    }

    readonly bool CoreOverlaps(in Footprint o)
    {
        if (Count >= 3) for (int i = 0; i < o.Count; i++) if (Contains(o.Pts[i])) return true;
        if (o.Count >= 3) for (int i = 0; i < Count; i++) if (o.Contains(Pts[i])) return true;
        if (Count == 1 || o.Count == 1) return false;
        for (int i = 0; i < EdgeCount; i++)
        {
            Edge(i, out var a0, out var a1);
            for (int j = 0; j < o.EdgeCount; j++)
            {
                o.Edge(j, out var b0, out var b1);
                if (SegmentsCross(a0, a1, b0, b1)) return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Contact of <paramref name="a"/> with <paramref name="b"/>: the normal points from b towards a (the way
    /// to push a out), depth is the overlap (negative: the gap, at most <paramref name="margin"/>).
    /// </summary>
    public static bool Contact(in Footprint a, in Footprint b, float margin, out Vector2 normal, out float depth, out Vector2 point)
    {
        normal = default; depth = 0; point = default;
        if (a.MinX > b.MaxX + margin || b.MinX > a.MaxX + margin || a.MinZ > b.MaxZ + margin || b.MinZ > a.MaxZ + margin) return false;
        float lo = MathF.Max(a.YMin, b.YMin), hi = MathF.Min(a.YMax, b.YMax);
        if (lo > hi + margin) return false;
        float ra = a.RadiusAt(b.YMin - margin, b.YMax + margin), rb = b.RadiusAt(a.YMin - margin, a.YMax + margin);
        if (ra < 0 || rb < 0) return false;

        bool overlap = a.CoreOverlaps(b);
        if (!overlap)
        {
            float best = float.MaxValue; Vector2 pa = default, pb = default;
            for (int i = 0; i < a.EdgeCount; i++)
            {
                a.Edge(i, out var a0, out var a1);
                for (int j = 0; j < b.EdgeCount; j++)
                {
                    b.Edge(j, out var b0, out var b1);
                    float d = SegmentDistanceSq(a0, a1, b0, b1, out var c1, out var c2);
                    if (d < best) { best = d; pa = c1; pb = c2; }
                }
            }
            float dist = MathF.Sqrt(best);
            if (dist > ra + rb + margin) return false;
            if (dist > 1e-5f)
            {
                normal = (pa - pb) / dist;
                depth = ra + rb - dist;
                point = pb + normal * rb;
                return true;
            }
        }

        // Cores overlap (or touch): the axis of least overlap.
        float bestO = float.MaxValue; Vector2 bestN = new(1, 0);
        bool any = false;
        Axes(in a, in a, in b, ref bestO, ref bestN, ref any);
        Axes(in b, in a, in b, ref bestO, ref bestN, ref any);
        if (!any)
        {
            var d = a.Centroid - b.Centroid;
            bestN = d.LengthSquared() > 1e-12f ? Vector2.Normalize(d) : new Vector2(1, 0);
            bestO = 0;
        }
        normal = bestN;
        depth = bestO + ra + rb;
        point = (a.Centroid + b.Centroid) * 0.5f;
        return true;
    }

    // Tries this footprint's edge normals (and a segment's direction) as separating axes.
    static void Axes(in Footprint src, in Footprint a, in Footprint b, ref float bestO, ref Vector2 bestN, ref bool any)
    {
        int count = src.Count;
        if (count == 1) return;
        int n = count >= 3 ? count : 2;
        for (int i = 0; i < n; i++)
        {
            Vector2 axis;
            if (count >= 3)
            {
                var e = src.Pts[(i + 1) % count] - src.Pts[i];
                axis = new Vector2(e.Y, -e.X);
            }
            else
            {
                var e = src.Pts[1] - src.Pts[0];
                axis = i == 0 ? new Vector2(e.Y, -e.X) : e;
            }
            float l = axis.Length();
            if (l < 1e-9f) continue;
            axis /= l;
            a.Project(axis, out float minA, out float maxA);
            b.Project(axis, out float minB, out float maxB);
            float pushPos = maxB - minA, pushNeg = maxA - minB;
            float o; Vector2 nrm;
            if (pushPos < pushNeg) { o = pushPos; nrm = axis; } else { o = pushNeg; nrm = -axis; }
            any = true;
            if (o < bestO) { bestO = o; bestN = nrm; }
        }
    }

    readonly void Project(Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue; max = float.MinValue;
        for (int i = 0; i < Count; i++)
        {
            float d = Vector2.Dot(Pts[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
