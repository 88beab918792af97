using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Physics;

/// <summary>
/// A body the physics moves in fixed steps. Its pose lives in its transform, so code that places an
/// object (a level start, a respawn) simply sets the transform and the body carries on from there.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    Vector3? _inertia;

    // Accumulated over one step, cleared when the step applies them.
    internal Vector3 _force, _accel, _torque, _angAccel;
    internal PhysicsWorld? _world;
    internal readonly List<Collider> _colliders = new(2);

    /// <summary>Mass; never zero or negative (such values are taken as a tiny mass).</summary>
    [Content.ValueRange(0, 1e7, MinExclusive = true)]
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Rotational damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Velocity { get; set; }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity { get; set; }

    public float MaxAngularVelocity { get; set; } = 50f;

    /// <summary>Moved only by whoever sets its transform; still pushes bodies and meets triggers.</summary>
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Principal moments of inertia; by default the mass on each axis.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertia ?? new Vector3(_mass);
        set => _inertia = value;
    }

    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>
    /// Pose before the last physics step; the renderer draws between it and the current pose. Set by the physics
    /// step and by the moves below: code that places a body uses <see cref="Teleport"/>.
    /// </summary>
    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>The pose a fraction <paramref name="t"/> of the way from the previous step to the current one.</summary>
    public void GetInterpolatedPose(float t, out Vector3 pos, out Quaternion rot)
    {
        t = Math.Clamp(t, 0f, 1f);
        var tr = Transform;
        pos = Vector3.Lerp(PreviousPosition, tr.Position, t);
        rot = Quaternion.Slerp(PreviousRotation, tr.Rotation, t);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        var inertia = InertiaTensor;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: AngularVelocity += Divide(torque, inertia); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    /// <summary>
    /// Puts the body at <paramref name="position"/> (and <paramref name="rotation"/>, if given) at once, at rest: no
    /// sweep, no speed kept from where it was, and nothing drawn sliding from the old pose. The one way to place a
    /// body that the game and scripts use (a level's start, a script's teleport).
    /// </summary>
    public void Teleport(Vector3 position, Quaternion? rotation = null)
    {
        var t = Transform;
        if (rotation is { } r) t.SetPositionAndRotation(position, r);
        else t.Position = position;
        PreviousPosition = t.Position;
        PreviousRotation = t.Rotation;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    /// <summary>Places the body at once, without sweeping, keeping its speed; the renderer does not draw the jump.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        PreviousPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        PreviousRotation = Transform.Rotation;
    }

    internal static Vector3 Divide(Vector3 a, Vector3 b)
        => new(b.X > 1e-9f ? a.X / b.X : 0, b.Y > 1e-9f ? a.Y / b.Y : 0, b.Z > 1e-9f ? a.Z / b.Z : 0);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void InternalActivated()
    {
        var t = Transform;
        PreviousPosition = t.Position;
        PreviousRotation = t.Rotation;
        GameObject.Scene?.Engine.Physics.Add(this);
    }

    internal override void InternalDeactivated() => _world?.Remove(this);
    internal override void InternalDestroy() => _world?.Remove(this);
}
