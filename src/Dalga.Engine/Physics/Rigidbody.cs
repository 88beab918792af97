using Dalga.Engine.Physics;

namespace Dalga.Engine;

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
    public float mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
    }

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    /// <summary>Rotational damping per second.</summary>
    public float angularDrag { get; set; } = 0.05f;

    public Vector3 velocity { get; set; }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 angularVelocity { get; set; }

    public float maxAngularVelocity { get; set; } = 50f;

    /// <summary>Moved only by whoever sets its transform; still pushes bodies and meets triggers.</summary>
    public bool isKinematic { get; set; }

    public bool useGravity { get; set; }

    public RigidbodyConstraints constraints { get; set; }

    /// <summary>Principal moments of inertia; by default the mass on each axis.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertia ?? new Vector3(_mass);
        set => _inertia = value;
    }

    public Vector3 position => transform.position;
    public Quaternion rotation => transform.rotation;

    /// <summary>Pose before the last physics step; the renderer draws between it and the current pose.</summary>
    public Vector3 previousPosition { get; set; }
    public Quaternion previousRotation { get; set; } = Quaternion.Identity;

    /// <summary>The pose a fraction <paramref name="t"/> of the way from the previous step to the current one.</summary>
    public void GetInterpolatedPose(float t, out Vector3 pos, out Quaternion rot)
    {
        t = Math.Clamp(t, 0f, 1f);
        var tr = transform;
        pos = Vector3.Lerp(previousPosition, tr.position, t);
        rot = Quaternion.Slerp(previousRotation, tr.rotation, t);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, transform.rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        var inertia = inertiaTensor;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: angularVelocity += Divide(torque, inertia); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    /// <summary>Places the body at once, without sweeping; the renderer does not draw the jump.</summary>
    public void MovePosition(Vector3 position)
    {
        transform.position = position;
        previousPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        transform.rotation = rotation;
        previousRotation = transform.rotation;
    }

    internal static Vector3 Divide(Vector3 a, Vector3 b)
        => new(b.X > 1e-9f ? a.X / b.X : 0, b.Y > 1e-9f ? a.Y / b.Y : 0, b.Z > 1e-9f ? a.Z / b.Z : 0);

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void InternalActivated()
    {
        var t = transform;
        previousPosition = t.position;
        previousRotation = t.rotation;
        gameObject.scene?.engine.Physics.Add(this);
    }

    internal override void InternalDeactivated() => _world?.Remove(this);
    internal override void InternalDestroy() => _world?.Remove(this);
}
