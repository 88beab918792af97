using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Tests.Physics;

/// <summary>An engine over a scene built by the test, stepped in frames of 1/60 s.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene!;

    public PhysicsFixture(Action<Scene> build)
    {
        Engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true },
            new CodeSceneProvider().Add("Test", build));
        Assert.True(Engine.LoadSceneNow("Test"));
    }

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException(path);

    public void Run(float seconds, int fps = 60)
    {
        int frames = (int)Math.Round(seconds * fps);
        for (int i = 0; i < frames; i++) Engine.RunFrame(1f / fps);
    }

    public void Dispose() => Engine.Dispose();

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
