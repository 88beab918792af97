/*
 * Reduces box, sphere and capsule colliders to a footprint on the XZ plane: a few core points, a
 * radius around them, and a height range. Setters store the raw value and call MarkShapeDirty;
 * BuildFootprint combines the fields with the transform's pose and scale. Setters check nothing,
 * so negative sizes and odd directions are dealt with in BuildFootprint. A box has radius 0, while
 * the round shapes keep their core and full heights one radius apart.
 */
using Dalga.Engine.Physics;

namespace Dalga.Engine;

/// <summary>A box in the object's local space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = transform;
        var rot = t.rotation;
        var scale = t.lossyScale;
        // The offset keeps the sign of the scale, so mirroring moves the centre across; the half
        // extents below drop it.
        var c = t.position + Vector3.Transform(center * scale, rot);
        var h = Vector3.Abs(_size * scale) * 0.5f;
        var ax = Vector3.Transform(new Vector3(h.X, 0, 0), rot);
        var ay = Vector3.Transform(new Vector3(0, h.Y, 0), rot);
        var az = Vector3.Transform(new Vector3(0, 0, h.Z), rot);
        Span<Vector2> corners = stackalloc Vector2[8];
        float yMin = float.MaxValue, yMax = float.MinValue;
        int k = 0;
        // Eight sign combinations fill the span exactly. All are needed, since under a tilt any
        // corner may be lowest or highest.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p = c + ax * sx + ay * sy + az * sz;
                    corners[k++] = new Vector2(p.X, p.Z);
                    if (p.Y < yMin) yMin = p.Y;
                    if (p.Y > yMax) yMax = p.Y;
                }
        fp.radius = 0;
        fp.yMin = fp.coreYMin = yMin;
        fp.yMax = fp.coreYMax = yMax;
        fp.SetCore(corners);
    }
}

/// <summary>A sphere around <see cref="Collider.center"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = transform;
        var c = t.TransformPoint(center);
        float r = MathF.Abs(_radius) * MaxScale(t.lossyScale);
        fp.radius = r;
        // One point has one core height: at Y 3 with r 0.5, the full range is 2.5 to 3.5.
        fp.coreYMin = fp.coreYMax = c.Y;
        fp.yMin = c.Y - r;
        fp.yMax = c.Y + r;
        Span<Vector2> one = stackalloc Vector2[1] { new Vector2(c.X, c.Z) };
        fp.SetCore(one);
    }
}

/// <summary>A capsule along the local axis <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    public float radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>Full length from cap to cap.</summary>
    public float height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public int direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        // Out of range values fall to the nearest axis: -1 acts as X, 7 as Z.
        int dir = Math.Clamp(_direction, 0, 2);
        Vector3 axis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axisScale = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        // The larger cross scale keeps the section round under uneven scaling.
        float radialScale = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(_radius) * radialScale;
        // Height includes both caps, so the defaults at scale 1 give 2 * 0.5 - 0.5 = 0.5. A height
        // below the diameter gives 0, leaving a sphere of radius r.
        float half = MathF.Max(0, MathF.Abs(_height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(center);
        var a = Vector3.Transform(axis, t.rotation) * half;
        var p0 = c - a; var p1 = c + a;
        fp.radius = r;
        fp.coreYMin = MathF.Min(p0.Y, p1.Y);
        fp.coreYMax = MathF.Max(p0.Y, p1.Y);
        fp.yMin = fp.coreYMin - r;
        fp.yMax = fp.coreYMax + r;
        Span<Vector2> ends = stackalloc Vector2[2] { new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z) };
        fp.SetCore(ends);
    }
}
