/*
 * Drives a whole engine through scenes that strain the physics: up to 2000 trigger volumes met at
 * once, and positions or sizes up to 1e30 or NaN. Each test passes a scene-building callback to
 * Engine, which loads it under the name Test, and then steps frames by hand. Boat and Volume build
 * the objects inside that callback. The crowd test reads the totals kept by the boat's Counter,
 * while the size test only asks that the stepping comes to an end.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Tests.Physics;

/// <summary>Worlds far larger or busier than the shipped scenes: many contacts at once, and absurd sizes.</summary>
public sealed class PhysicsLimitsTests
{
    sealed class Counter : ScriptedBehaviour
    {
        /// <summary>
        /// Plain totals with no record of which volume was met, so one missed and another reported
        /// twice would cancel out.
        /// </summary>
        public int Entered, Exited;
        public override void OnTriggerEnter(Collider other) => Entered++;
        public override void OnTriggerExit(Collider other) => Exited++;
    }

    static GameEngine Engine(Action<Scene> build)
    {
        var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true },
            new CodeSceneProvider().Add("Test", build));
        // Checked here so that a scene that fails to load stops the test at once, before anything
        // reads ActiveScene.
        Assert.True(engine.LoadSceneNow("Test"));
        return engine;
    }

    static GameObject Boat(Scene s, Vector3 at, Vector3 velocity)
    {
        var go = s.CreateObject("Boat");
        go.Tag = "Ship";
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.Velocity = velocity;
        rb.Constraints = RigidbodyConstraints.Planar;
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
        go.AddComponent<Counter>();
        return go;
    }

    static void Volume(Scene s, string name, Vector3 at, Vector3 size)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
    }

    [Theory]
    [InlineData(65)]
    [InlineData(300)]
    [InlineData(2000)]
    public void Any_number_of_volumes_touched_in_one_step_is_reported(int volumes)
    {
        // The centres run from x -3 to 3 and each volume is 10 wide, so all of them cover the
        // boat's path at x 0. They share the same z range, -2 to 2, so the boat touches them all
        // together when its centre reaches z -4, and leaves them together at z 4.
        using var engine = Engine(s =>
        {
            Boat(s, new Vector3(0, 0, -30), new Vector3(0, 0, 20));
            for (int i = 0; i < volumes; i++) Volume(s, "Zone" + i, new Vector3(i % 7 - 3, 0, 0), new Vector3(10, 6, 4));
        });
        var counter = engine.ActiveScene!.Find("/Boat")!.GetComponent<Counter>()!;

        // 240 frames are 4 s, or 80 units at speed 20: the boat goes from z -30 to about 50, well
        // clear of the volumes, so the exits are due as well.
        for (int frame = 0; frame < 240; frame++) engine.RunFrame(1f / 60);

        Assert.Equal(volumes, counter.Entered);
        Assert.Equal(volumes, counter.Exited);
    }

    /// <summary>
    /// These names are the keys the test below compares against. The boat's name is matched where
    /// the boat is created and the others in the switch, which has no default, so a new name needs
    /// its own branch to change the scene.
    /// </summary>
    public static TheoryData<string> HugeWorlds => new() { "radius 1e20", "volume at 1e20", "volume at -1e20", "boat at 6.9e10", "box 1e30 wide", "volume at NaN" };

    [Theory]
    [MemberData(nameof(HugeWorlds))]
    public async Task Huge_coordinates_and_sizes_never_hang_a_step(string what)
    {
        // A bound on a hang, not a measure of speed: these steps take milliseconds or never end.
        var run = Task.Run(() =>
        {
            using var engine = Engine(s =>
            {
                var boat = Boat(s, what == "boat at 6.9e10" ? new Vector3(6.9e10f, 0, 0) : Vector3.Zero, new Vector3(0, 0, 5));
                switch (what)
                {
                    case "radius 1e20":
                        var ball = s.CreateObject("Ball");
                        ball.AddComponent<SphereCollider>().Radius = 1e20f;
                        break;
                    case "volume at 1e20": Volume(s, "Far", new Vector3(1e20f, 0, 1e20f), Vector3.One); break;
                    case "volume at -1e20": Volume(s, "Far", new Vector3(-1e20f, 0, -1e20f), Vector3.One); break;
                    case "box 1e30 wide": Volume(s, "Sea", Vector3.Zero, new Vector3(1e30f, 1, 1e30f)); break;
                    case "volume at NaN": Volume(s, "Nowhere", new Vector3(float.NaN, 0, float.NaN), Vector3.One); break;
                }
                // An ordinary neighbour at z 1 to 5, which overlaps a boat at the origin from the
                // start, so the extreme object shares the world with a normal contact.
                Volume(s, "Near", new Vector3(0, 0, 3), new Vector3(4, 4, 4));
            });
            // Half a second of game time, about 25 steps of 0.02 s. The returned step count shows
            // that physics really ran.
            for (int frame = 0; frame < 30; frame++) engine.RunFrame(1f / 60);
            return engine.Physics.StepCount;
        });
        // The engine runs on another thread so that this wait can give up: after 60 s WaitAsync
        // throws and the test fails instead of blocking. An exception inside the run comes out
        // here too.
        Assert.True(await run.WaitAsync(TimeSpan.FromSeconds(60)) > 0);
    }
}
