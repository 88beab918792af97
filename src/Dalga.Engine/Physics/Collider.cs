using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Physics;

/// <summary>
/// A shape that takes part in physics: a trigger volume or a solid. Without a rigid body on its object
/// or a parent it is static (land, a finish volume); with one it moves with that body.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger;
    Vector3 _center;

    // Physics bookkeeping; the world owns these while the collider is registered.
    internal PhysicsWorld? _world;
    internal int _id;
    internal Rigidbody? _body;
    internal int _staticSlot = -1;
    internal Footprint _fp;
    int _shapeVersion = -1;
    bool _shapeDirty = true;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with: the nearest one on its object or a parent.</summary>
    public Rigidbody? AttachedRigidbody => _world is not null ? _body : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            ref readonly var fp = ref Shape();
            return new Bounds(new Vector3(fp.MinX, fp.YMin, fp.MinZ), new Vector3(fp.MaxX, fp.YMax, fp.MaxZ));
        }
    }

    /// <summary>
    /// True when an upright cylinder at <paramref name="position"/> (radius, half height) touches the shape.
    /// Works whether or not the collider is registered, so that grids can be baked before objects wake.
    /// </summary>
    public bool OverlapsCylinder(Vector3 position, float radius, float halfHeight = 1f)
        => Shape().OverlapsCircle(new Vector2(position.X, position.Z), radius, position.Y - halfHeight, position.Y + halfHeight);

    protected void MarkShapeDirty() => _shapeDirty = true;

    /// <summary>Fills the footprint from the current world pose.</summary>
    internal abstract void BuildFootprint(ref Footprint fp);

    internal ref readonly Footprint Shape()
    {
        int v = Transform.Version;
        if (_shapeDirty || v != _shapeVersion)
        {
            BuildFootprint(ref _fp);
            _shapeVersion = v;
            _shapeDirty = false;
        }
        return ref _fp;
    }

    /// <summary>True when the cached footprint no longer matches the transform.</summary>
    internal bool ShapeStale => _shapeDirty || Transform.Version != _shapeVersion;

    internal override void InternalActivated() => GameObject.Scene?.Engine.Physics.Add(this);
    internal override void InternalDeactivated() => _world?.Remove(this);
    internal override void InternalDestroy() => _world?.Remove(this);

    /// <summary>Largest absolute component of the object's world scale.</summary>
    internal static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}
