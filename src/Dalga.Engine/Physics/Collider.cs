namespace Dalga.Engine;

/// <summary>A shape that takes part in physics: a trigger volume or a solid.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector3 center { get; set; }
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();
}
