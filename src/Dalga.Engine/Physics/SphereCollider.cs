/*
 * Describes a sphere to the physics as a single core point on the water plane, widened by a
 * radius, with a height range around it.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Physics;

/// <summary>A sphere around <see cref="Collider.Center"/>, scaled by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    [Content.ValueRange(0, 100_000, MinExclusive = true)]
    public float Radius
    {
        get => _radius;
        // The footprint is computed from the radius, so a new value has to mark the shape dirty.
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        // Abs keeps a negative radius from swapping YMin and YMax: -0.5 at a largest scale of 2
        // gives 1.
        float r = MathF.Abs(_radius) * MaxScale(t.LossyScale);
        fp.Radius = r;
        fp.CoreYMin = fp.CoreYMax = c.Y;
        fp.YMin = c.Y - r;
        fp.YMax = c.Y + r;
        Span<Vector2> one = stackalloc Vector2[1] { new Vector2(c.X, c.Z) };
        fp.SetCore(one);
    }
}
