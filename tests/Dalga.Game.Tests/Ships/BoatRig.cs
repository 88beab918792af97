/*
 * Gives the ship tests a boat at the origin that they steer with fixed inputs and whole frames.
 * The constructor builds the scene, installs the top speed hook, applies saved preferences and
 * only then loads, so the ship starts with all of them in place. Tests call Drive in turns and
 * read position, speed and the names of things hit.
 */
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.Ships;

/// <summary>A boat on open water (with optional land) in an engine of its own, driven by script input.</summary>
internal sealed class BoatRig : IDisposable
{
    public GameEngine Engine { get; }
    public GameObject Boat { get; private set; } = null!;
    public ShipController Ship { get; private set; } = null!;
    public Rigidbody Body { get; private set; } = null!;
    public List<string> Collisions { get; } = new();

    public BoatRig(Action<Scene>? land = null, Action<PreferenceSetup>? prefs = null, Action<ShipController>? configure = null, float angularDrag = 1f)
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
            // Runs while the scene is being built, before the ship has had a frame, so changed
            // settings hold from the start.
            configure?.Invoke(ship);
            boat.AddComponent<CollisionLog>().Sink = Collisions;
            scene.CreateObject("Hull", boat.Transform);
            land?.Invoke(scene);
        });
        Engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, provider);
        Dalga.Game.shop.TopSpeedHook.Install(Engine);
        prefs?.Invoke(new PreferenceSetup(Engine));
        Assert.True(Engine.LoadSceneNow("Sea"));
        Boat = Engine.ActiveScene!.Find("/Racer")!;
        Ship = Boat.GetComponent<ShipController>()!;
        Body = Boat.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// Steps the game for the given time at a fixed frame length; 7 seconds at 60 is 420 frames.
    /// The inputs stay set afterwards, until the next call replaces them.
    /// </summary>
    public void Drive(float throttle, float steer, float seconds, int fps = 60)
    {
        Engine.Input.ScriptThrottle = throttle;
        Engine.Input.ScriptSteer = steer;
        // Rounding keeps a call for 1f / 60 seconds at exactly one frame, where cutting off the
        // fraction could turn a tiny float error into none.
        int frames = (int)Math.Round(seconds * fps);
        for (int i = 0; i < frames; i++) Engine.RunFrame(1f / fps);
    }

    public Vector3 Position => Boat.Transform.Position;

    public void Dispose() => Engine.Dispose();

    internal sealed class PreferenceSetup(GameEngine engine)
    {
        public void Float(string key, float value) => engine.Prefs.SetFloat(key, value);
    }
}

/// <summary>
/// Writes down the name of the other object when a contact begins. A contact that merely lasts adds
/// nothing, and without a Sink the event is dropped.
/// </summary>
internal sealed class CollisionLog : ScriptedBehaviour
{
    public List<string>? Sink;
    public override void OnCollisionEnter(Collision collision) => Sink?.Add(collision.GameObject.Name);
}
