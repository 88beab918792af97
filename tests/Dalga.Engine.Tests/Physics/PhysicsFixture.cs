using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Tests.Physics;

/// <summary>An engine over a scene built by the test, stepped in frames of 1/60 s, with the physics tests' own objects.</summary>
internal sealed class PhysicsFixture(Action<Scene> build) : TestScene(build)
{
    /// <summary>A moving body with a box collider, like a boat kept on the water plane.</summary>
    public static GameObject Mover(Scene s, string name, Vector3 at, Vector3 velocity, string tag = "Ship")
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = velocity;
        rb.Constraints = RigidbodyConstraints.Planar;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        go.AddComponent<ContactLog>();
        return go;
    }

    public static GameObject Volume(Scene s, string name, Vector3 at, Vector3 size, string tag = "Untagged", bool trigger = true)
    {
        var go = s.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }
}

/// <summary>Writes down every report its object gets.</summary>
internal sealed class ContactLog : ScriptedBehaviour
{
    public readonly List<string> Events = new();
    public override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    public override void OnCollisionEnter(Collision collision) => Events.Add("hit " + collision.GameObject.Name);
}
