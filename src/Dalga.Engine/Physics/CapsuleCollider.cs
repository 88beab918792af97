/*
 * Reduces a capsule to the world-space footprint that contact tests use: a core segment, held as
 * its XZ ends and Y range, plus a radius around it. Setters only mark the shape dirty; the
 * inherited Shape() rebuilds it when next asked.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Physics;

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    [Content.ValueRange(0, 100_000, MinExclusive = true)]
    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    /// <summary>Full length from cap to cap.</summary>
    [Content.ValueRange(0, 100_000)]
    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    public int Direction
    {
        get => _direction;
        set { _direction = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = Transform;
        var s = Vector3.Abs(t.LossyScale);
        // Direction is stored unchecked, so -1 acts as X and 7 as Z.
        int dir = Math.Clamp(_direction, 0, 2);
        Vector3 axis = dir == 0 ? Vector3.UnitX : dir == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axisScale = dir == 0 ? s.X : dir == 1 ? s.Y : s.Z;
        // The cross-section stays round by taking the larger scale: a Y capsule scaled (2, 1, 3)
        // uses 3.
        float radialScale = dir == 0 ? MathF.Max(s.Y, s.Z) : dir == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = MathF.Abs(_radius) * radialScale;
        // Excludes the caps: the defaults at unit scale give 2 * 0.5 - 0.5 = 0.5. A height below
        // the diameter gives 0, a sphere.
        float half = MathF.Max(0, MathF.Abs(_height) * axisScale * 0.5f - r);
        var c = t.TransformPoint(Center);
        // Rotation only, because half already includes the scale.
        var a = Vector3.Transform(axis, t.Rotation) * half;
        var p0 = c - a; var p1 = c + a;
        fp.Radius = r;
        fp.CoreYMin = MathF.Min(p0.Y, p1.Y);
        fp.CoreYMax = MathF.Max(p0.Y, p1.Y);
        fp.YMin = fp.CoreYMin - r;
        fp.YMax = fp.CoreYMax + r;
        Span<Vector2> ends = stackalloc Vector2[2] { new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z) };
        fp.SetCore(ends);
    }
}
