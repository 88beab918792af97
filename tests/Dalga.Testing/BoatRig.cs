/*
 * Builds an engine with a single scene, where a ship with a rigid body, box collider and collision
 * log stands at the root, and lets a test steer it. Construction runs the whole setup through
 * Open, so the scene is already open when the constructor returns. Drive then advances frames, and
 * the accessors read the boat's state between calls.
 */
using Dalga.Engine.Physics;
using Dalga.Packages.Ships;

namespace Dalga.Testing;

/// <summary>
/// A boat on open water (with optional land) in an engine of its own, driven by script input.
/// <paramref name="prepare"/> readies the engine before the scene opens: the game's tests pass
/// <c>GameAssembly.PrepareEngine</c> so that the boat starts as it does in the game.
/// </summary>
public sealed class BoatRig(
    Action<Scene>? land = null,
    Action<BoatRig.PreferenceSetup>? prefs = null,
    Action<ShipController>? configure = null,
    float angularDrag = 1f,
    Action<GameEngine>? prepare = null) : IDisposable
{
    public GameEngine Engine { get; } = Open(land, prefs, configure, angularDrag, prepare);
    GameObject? _boat;

    /// <summary>
    /// Looked up on first use and then kept, so it stays the same object even if another scene is
    /// opened later.
    /// </summary>
    public GameObject Boat => _boat ??= Engine.ActiveScene!.Find("/Racer")!;
    public ShipController Ship => Boat.GetComponent<ShipController>()!;
    public Rigidbody Body => Boat.GetComponent<Rigidbody>()!;
    public List<string> Collisions => Boat.GetComponent<CollisionLog>()!.Sink;

    static GameEngine Open(Action<Scene>? land, Action<PreferenceSetup>? prefs, Action<ShipController>? configure, float angularDrag,
        Action<GameEngine>? prepare)
    {
        var provider = new CodeSceneProvider().Add("Sea", scene =>
        {
            var boat = scene.CreateObject("Racer");
            boat.Tag = "Ship";
            var rb = boat.AddComponent<Rigidbody>();
            rb.Mass = 900;
            rb.AngularDrag = angularDrag;
            boat.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.6f, 6f);
            var ship = boat.AddComponent<ShipController>();
            configure?.Invoke(ship);
            boat.AddComponent<CollisionLog>();
            scene.CreateObject("Hull", boat.Transform);
            land?.Invoke(scene);
        });
        var engine = TestEngine.Create(provider);
        try
        {
            // Both callbacks run before the scene opens, and prefs comes second, so a preference
            // set there replaces one that prepare stored under the same key.
            prepare?.Invoke(engine);
            prefs?.Invoke(new PreferenceSetup(engine));
            engine.Open("Sea");
        }
        catch
        {
            // The caller never receives the engine when setup fails, so it is released here before
            // the exception goes on.
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>
    /// The frame count is seconds times fps, rounded: 1.5 seconds at 60 runs 90 frames of 1/60 s,
    /// and 0 seconds only sets the input.
    /// </summary>
    public void Drive(float throttle, float steer, float seconds, int fps = 60)
    {
        Engine.Input.ScriptThrottle = throttle;
        Engine.Input.ScriptSteer = steer;
        Engine.RunSeconds(seconds, fps);
    }

    public Vector3 Position => Boat.Transform.Position;

    public void Dispose() => Engine.Dispose();

    public sealed class PreferenceSetup(GameEngine engine)
    {
        public void Float(string key, float value) => engine.Prefs.SetFloat(key, value);
        public void Int(string key, int value) => engine.Prefs.SetInt(key, value);
    }

    /// <summary>Names the objects the boat ran into, in order.</summary>
    public sealed class CollisionLog : ScriptedBehaviour
    {
        public List<string> Sink { get; } = new();
        public override void OnCollisionEnter(Collision collision) => Sink.Add(collision.GameObject.Name);
    }
}
