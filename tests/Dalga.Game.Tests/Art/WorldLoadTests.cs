/*
 * Loads the real world files into a running engine and checks that they work there, first as the
 * showcase scene and then as land a boat can hit. The shore test uses the land twice: as colliders
 * in the engine, which stop a probe boat, and as plain solids read by WorldFile, which measure how
 * near the boat came. Scenes supplies the provider for both tests.
 */
using Dalga.Engine.Content;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

public class WorldLoadTests
{
    static GameEngine NewEngine(ISceneProvider provider) => TestGame.Create(provider);

    /// <summary>
    /// With no extra the file scenes are returned as they are; otherwise WorldProbe is offered
    /// beside them, so a test adds its object without touching the shipped files.
    /// </summary>
    static ISceneProvider Scenes(Action<Scene>? extra = null)
    {
        var files = TestGame.Scenes(WorldFile.ScenesDirectory);
        if (extra is null) return files;
        // A test scene: the world plus one object made in code.
        return new CompositeSceneProvider(new CodeSceneProvider().Add("WorldProbe", scene =>
        {
            files.BuildPart("World.json", scene);
            extra(scene);
        }), files);
    }

    [Fact]
    public void Showcase_loads_with_the_scene_loader_and_runs()
    {
        using var engine = NewEngine(Scenes());
        Assert.True(engine.LoadSceneNow("Showcase"), string.Join("\n", engine.Log.Lines));
        for (int i = 0; i < 30; i++) engine.RunFrame(1f / 30f);
        var scene = engine.ActiveScene!;
        var orbit = scene.Find("/ShowcaseCamera")!.GetComponent<Dalga.Game.Showcase.ShowcaseOrbit>()!;
        // Thirty frames of 1/30 s are one second, so the camera has to turn faster than 20 degrees
        // a second.
        Assert.True(orbit.Angle > 20f);
        Assert.NotNull(scene.Find("/Islands/HarbourIsland"));
        Assert.NotNull(scene.Find("/Harbour/Piers/PierWest"));
        foreach (var name in new[] { "Racer", "Motorboat", "TorpedoBoat", "Pursuer" })
        {
            var boat = scene.Find("/Boats/" + name)!;
            Assert.InRange(boat.Transform.Position.Y, -0.6f, 0.6f);
        }
        Assert.Equal(Color.FromBytes(0xF0, 0xDC, 0xA2), engine.Materials.Get("Sand")!.Color);
        }

    /// <summary>
    /// A boat driven at top speed from open water straight at a shore (the harbour, the lighthouse
    /// islet, the palm island) reaches it and then slides along it, never into the land.
    /// </summary>
    [Theory]
    [InlineData(0, -37, 0, -1, "/Islands/HarbourIsland")]
    [InlineData(30, -40, 0, -1, "/Harbour/Quay")]
    [InlineData(-60, 40, -1, 0, "/Islands/LighthouseIsland")]
    [InlineData(170, 150, 0, 1, "/Islands/PalmBay")]
    public void A_boat_at_top_speed_stops_at_the_shore(float x, float z, float dx, float dz, string target)
    {
        // The buoys under /WorldEdge are left out, because only land counts as a shore here.
        var land = WorldFile.Load("World.json").Solids().Where(s => !s.Path.StartsWith("/WorldEdge", StringComparison.Ordinal)).ToList();
        var aimed = land.Where(s => s.Path.StartsWith(target, StringComparison.Ordinal)).ToList();
        Rigidbody? body = null;
        using var engine = NewEngine(Scenes(scene =>
        {
            var boat = scene.CreateObject("Probe");
            boat.Transform.Position = new Vector3(x, 0, z);
            body = boat.AddComponent<Rigidbody>();
            body.Mass = 900;
            var box = boat.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.4f, 1.4f, 7.6f);
            box.Center = new Vector3(0, 0.2f, 0);
        }));
        Assert.True(engine.LoadSceneNow("WorldProbe"), string.Join("\n", engine.Log.Lines));
        var dir = new Vector3(dx, 0, dz);
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 10; i++)
        {
            // Set afresh each frame so that contact cannot slow the boat for good: it pushes at 20
            // units a second for ten seconds.
            body!.Velocity = dir * 20f;
            engine.RunFrame(1f / 60f);
            // Height is dropped so that bobbing does not count as distance from the shore.
            var p = body.Position with { Y = 0 };
            foreach (var s in land)
                Assert.True(s.Distance(p) > 0.5f, $"frame {i}: the boat at {p} is inside {s.Path}");
            closest = MathF.Min(closest, aimed.Min(s => s.Distance(p)));
        }
        // The hull reaches 3.8 ahead of its centre (half of 7.6), so under 5 means the bow came
        // within about 1.2 of the target.
        Assert.True(closest < 5f, $"the boat never reached {target} (closest {closest:0.0})");
    }
}
