/*
 * Turns a rotated, scaled box into a footprint: its eight world corners flattened onto XZ, plus
 * the lowest and highest Y among them. Setting Size marks the shape dirty.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Physics;

/// <summary>A box in the object's local space (rotated and scaled with it).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override void BuildFootprint(ref Footprint fp)
    {
        var t = Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var c = t.Position + Vector3.Transform(Center * scale, rot);
        // Abs keeps the half extents positive under a mirrored scale: size 2 at scale -3 gives 3.
        var h = Vector3.Abs(_size * scale) * 0.5f;
        var ax = Vector3.Transform(new Vector3(h.X, 0, 0), rot);
        var ay = Vector3.Transform(new Vector3(0, h.Y, 0), rot);
        var az = Vector3.Transform(new Vector3(0, 0, h.Z), rot);
        Span<Vector2> corners = stackalloc Vector2[8];
        float yMin = float.MaxValue, yMax = float.MinValue;
        int k = 0;
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    var p = c + ax * sx + ay * sy + az * sz;
                    corners[k++] = new Vector2(p.X, p.Z);
                    if (p.Y < yMin) yMin = p.Y;
                    if (p.Y > yMax) yMax = p.Y;
                }
        // A box has no rounding, so the radius is zero and the core's Y range equals the full one.
        fp.Radius = 0;
        fp.YMin = fp.CoreYMin = yMin;
        fp.YMax = fp.CoreYMax = yMax;
        fp.SetCore(corners);
    }
}
