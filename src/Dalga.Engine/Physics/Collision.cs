/*
 * Carries the start of one contact to a script callback. The contact values are fixed at
 * construction, while the game object and transform are looked up through the other collider on
 * each read.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.Physics;

/// <summary>What a collision start reports: the other object and where they touched.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        this.Collider = collider;
        this.Point = point;
        this.Normal = normal;
        this.RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
