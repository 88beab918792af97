/*
 * Reduces a sphere, capsule or box collider to an immutable world-space shape and measures
 * distances to it. FromCollider applies the object's transform and hands over to the Sphere,
 * Capsule or Box factory, which also computes an axis-aligned bounding box. The grid baker uses
 * those bounds to skip shapes outside the hull's height range and to pick candidate cells, then
 * calls DistanceToVertical for their centres. That method solves spheres and capsules directly and
 * searches along the segment with DistanceTo for boxes.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Navigation;

/// <summary>One static land collider in world space, reduced to what the grid baker and the minimap need.</summary>
public readonly struct LandShape
{
    /// <summary>
    /// Both distance methods treat Box as their default branch, so a new kind would be measured as
    /// a box until it gets its own case.
    /// </summary>
    public enum ShapeKind { Sphere, Capsule, Box }

    public ShapeKind Kind { get; }
    /// <summary>Sphere and box centre; first end of a capsule's core segment.</summary>
    public Vector3 A { get; }
    /// <summary>Second end of a capsule's core segment.</summary>
    public Vector3 B { get; }
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius { get; }
    /// <summary>Box half extents along its axes.</summary>
    public Vector3 Extents { get; }
    /// <summary>
    /// Unit vectors of the box's orientation in world space; the distance code reads them for boxes
    /// only, and the other kinds hold the world axes.
    /// </summary>
    public Vector3 AxisX { get; }
    public Vector3 AxisY { get; }
    public Vector3 AxisZ { get; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    LandShape(ShapeKind kind, Vector3 a, Vector3 b, float radius, Vector3 extents, Vector3 ax, Vector3 ay, Vector3 az, Vector3 min, Vector3 max)
    {
        Kind = kind; A = a; B = b; Radius = radius; Extents = extents;
        AxisX = ax; AxisY = ay; AxisZ = az; BoundsMin = min; BoundsMax = max;
    }

    public static LandShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new LandShape(ShapeKind.Sphere, center, center, radius, default, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, center - r, center + r);
    }

    public static LandShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        // The ends may come in either order, so the bounds take the lower and higher value per
        // axis before widening by the radius.
        return new LandShape(ShapeKind.Capsule, a, b, radius, default, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ,
            Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    public static LandShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        // Each rotated axis adds its absolute share to the world extent. Half extents (2, 1, 1)
        // turned 45 degrees about Y reach 0.707 * 2 + 0.707 * 1, about 2.12, along world X.
        var e = Vector3.Abs(ax) * halfExtents.X + Vector3.Abs(ay) * halfExtents.Y + Vector3.Abs(az) * halfExtents.Z;
        return new LandShape(ShapeKind.Box, center, center, 0, halfExtents, ax, ay, az, center - e, center + e);
    }

    /// <summary>The world shape of a collider, from its local size, centre and the object's transform.</summary>
    public static LandShape? FromCollider(Collider c)
    {
        var t = c.Transform;
        // Mirroring by a negative scale must not make sizes negative. The centre goes through
        // TransformPoint with the signed scale, so its offset still flips to the mirrored side.
        var s = Vector3.Abs(t.LossyScale);
        var rot = t.Rotation;
        var center = t.TransformPoint(c.Center);
        switch (c)
        {
            case SphereCollider sphere:
                // A sphere stays a sphere under uneven scale by taking the largest axis: radius
                // 0.5 at scale (1, 2, 4) becomes 2.
                return Sphere(center, MathF.Abs(sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            case CapsuleCollider cap:
            {
                int d = Math.Clamp(cap.Direction, 0, 2);
                var axis = d == 0 ? Vector3.UnitX : d == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float axisScale = d == 0 ? s.X : d == 1 ? s.Y : s.Z;
                // The radius follows the larger of the two scales across the axis, while the
                // height follows the scale along it.
                float sideScale = d == 0 ? MathF.Max(s.Y, s.Z) : d == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
                float radius = MathF.Abs(cap.Radius) * sideScale;
                // Height includes the round caps, so the radius comes off to leave the half length
                // of the core segment: height 4 and radius 0.5 give 1.5. A capsule shorter than
                // its diameter gives 0 and becomes a sphere.
                float half = MathF.Max(0f, MathF.Abs(cap.Height) * axisScale * 0.5f - radius);
                var dir = Vector3.Transform(axis, rot);
                return Capsule(center - dir * half, center + dir * half, radius);
            }
            case BoxCollider box:
                return Box(center, rot, Vector3.Abs(box.Size) * s * 0.5f);
            default:
                // Other collider types have no shape here, and the baker leaves them out of the
                // land.
                return null;
        }
    }

    /// <summary>Distance from a world point to the shape; 0 inside.</summary>
    public float DistanceTo(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return MathF.Max(0f, Vector3.Distance(p, A) - Radius);
            case ShapeKind.Capsule:
                return MathF.Max(0f, Vector3.Distance(p, ClosestOnSegment(A, B, p)) - Radius);
            default:
            {
                var d = p - A;
                // Projecting onto the box axes gives local coordinates, where only the excess
                // beyond the extents counts. With extents (2, 1, 1), local (5, 0, -5) exceeds by
                // (3, 0, 4), a distance of 5.
                var local = new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
                var q = Vector3.Max(Vector3.Abs(local) - Extents, Vector3.Zero);
                return q.Length();
            }
        }
    }

    /// <summary>Smallest distance from the vertical segment at (x, z) between heights y0 and y1 to the shape.</summary>
    public float DistanceToVertical(float x, float z, float y0, float y1)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
            {
                // Vertical gap from the centre to the nearer end of the segment, 0 when the centre
                // lies between them; this expects y0 <= y1. For heights -1.5 to 2.5, a centre at
                // -4.5 has a gap of 3, and with 4 horizontally and radius 2 the result is 5 - 2 =
                // 3.
                float dv = A.Y < y0 ? y0 - A.Y : A.Y > y1 ? A.Y - y1 : 0f;
                float dxz = new Vector2(x - A.X, z - A.Z).Length();
                return MathF.Max(0f, MathF.Sqrt(dxz * dxz + dv * dv) - Radius);
            }
            case ShapeKind.Capsule:
                return MathF.Max(0f, SegmentSegmentDistance(new Vector3(x, y0, z), new Vector3(x, y1, z), A, B) - Radius);
            default:
            {
                // Distance to a convex shape is convex along the segment: a golden-section search finds its least value.
                float lo = y0, hi = y1;
                const float GoldenShare = 0.618034f;
                float m1 = hi - GoldenShare * (hi - lo), m2 = lo + GoldenShare * (hi - lo);
                float f1 = DistanceTo(new Vector3(x, m1, z)), f2 = DistanceTo(new Vector3(x, m2, z));
                // Each step keeps 0.618 of the range and reuses one of the two probes, so it costs
                // one new distance. A span of 4 falls below 0.001 after 18 steps; the cap of 20
                // bounds the work for longer spans.
                for (int i = 0; i < 20 && hi - lo > 1e-3f; i++)
                {
                    // Distances are never negative, so a zero is already the least value.
                    if (f1 <= 0f || f2 <= 0f) return 0f;
                    if (f1 < f2) { hi = m2; m2 = m1; f2 = f1; m1 = hi - GoldenShare * (hi - lo); f1 = DistanceTo(new Vector3(x, m1, z)); }
                    else { lo = m1; m1 = m2; f1 = f2; m2 = lo + GoldenShare * (hi - lo); f2 = DistanceTo(new Vector3(x, m2, z)); }
                }
                // The probes stay inside the range, so both ends are tested for a minimum that
                // lies exactly there.
                return MathF.Min(MathF.Min(f1, f2), MathF.Min(DistanceTo(new Vector3(x, y0, z)), DistanceTo(new Vector3(x, y1, z))));
            }
        }
    }

    static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment of almost no length would divide by about zero below; its two ends are as good
        // as one point.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds the nearest points as shares s and t, from 0 to 1, along the first and second segment.
    /// Near-zero squared lengths are handled as points first, such as a capsule whose core has
    /// shrunk to nothing, so the later divisions by a and e have usable divisors.
    /// </summary>
    static float SegmentSegmentDistance(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.Length();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments the denominator vanishes and many pairs may be equally
                // near, so s starts at 0 and the steps below correct it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is pinned to that end and s is solved again for it.
                // Vertical segments from (0, 0, 0) to (0, 4, 0) and (3, 6, 0) to (3, 10, 0) give t
                // = -1.5, so t becomes 0 and s becomes 1, a distance of about 3.61.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.Distance(p1 + d1 * s, p2 + d2 * t);
    }
}
