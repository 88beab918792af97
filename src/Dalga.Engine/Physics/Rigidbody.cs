namespace Dalga.Engine;

/// <summary>A body the physics moves.</summary>
public sealed class Rigidbody : Behaviour
{
    public float mass { get; set; } = 1f;
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; }

    /// <summary>Pose before the last physics step; the renderer draws between it and the current pose.</summary>
    public Vector3 previousPosition { get; set; }
    public Quaternion previousRotation { get; set; } = Quaternion.Identity;
}
