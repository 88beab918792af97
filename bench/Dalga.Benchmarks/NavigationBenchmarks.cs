using BenchmarkDotNet.Attributes;
using Dalga.Game;
using Dalga.Engine.Navigation;
using Dalga.Packages.Ships;

namespace Dalga.Benchmarks;

/// <summary>
/// Navigation under the mission's worst load: one frame holding exactly one physics step of a scene with the
/// driven boat, 200 trigger volumes, 50 land colliders and three chasers whose destination is renewed every
/// frame, as the pursuer does; plus a cold route search round the largest island of a world-sized grid,
/// and the bake of that grid at scene load. The step must stay under half a millisecond and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    GameEngine _engine = null!;
    PathFinder _finder = null!;
    NavPath _path = null!;
    List<LandShape> _worldLand = null!;
    NavGrid _worldGrid = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 3 }, new CodeSceneProvider().Add("Chase", BuildChase));
        GameAssembly.PrepareEngine(_engine);
        _engine.LoadSceneNow("Chase");
        _engine.Input.ScriptThrottle = 1;
        _engine.Input.ScriptSteer = 0.35f;
        // Past Start, the bake, the first searches and every first-time buffer growth.
        var chaser = _engine.ActiveScene!.Find("/Chaser0")!.Transform;
        var before = chaser.Position;
        for (int i = 0; i < 300; i++) _engine.RunFrame(0.02f);
        if (Vector3.Distance(before, chaser.Position) < 10f || NavigationSystem.For(_engine).GetGrid() is null)
            throw new InvalidOperationException("The chasers are not moving: the benchmark would measure an idle scene.");

        _worldLand = WorldSizedLand();
        _worldGrid = NavGridBaker.Bake(_worldLand)!;
        _finder = new PathFinder(_worldGrid);
        _path = new NavPath();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>A frame of one fixed step (0.02 s): physics, the boat's hull model, three chasers replanning.</summary>
    [Benchmark]
    public void StepWithBoatTriggersLandAndThreeChasers() => _engine.RunFrame(0.02f);

    /// <summary>A full route search from one side of the largest island to the other.</summary>
    [Benchmark]
    public PathResult SearchRoundLargestIsland() => _finder.FindPath(new Vector2(-330, 0), new Vector2(330, 20), 2.5f, _path);

    /// <summary>What a scene load pays once for a world of the shipped size.</summary>
    [Benchmark]
    public NavGrid? BakeWorldSizedGrid() => NavGridBaker.Bake(_worldLand);

    static void BuildChase(Scene s)
    {
        var rng = new System.Random(11);
        var land = s.CreateObject("Land");
        for (int i = 0; i < 50; i++)
        {
            var rock = s.CreateObject("Island" + i, land.Transform);
            // A jittered 10 x 5 grid, kept clear of the middle where the boat circles.
            float x = -450 + (i % 10) * 100 + (float)rng.NextDouble() * 30;
            float z = -250 + (i / 10) * 125 + (float)rng.NextDouble() * 30;
            if (MathF.Abs(x) < 90 && MathF.Abs(z) < 90) x += 180;
            rock.Transform.Position = new Vector3(x, -2, z);
            rock.AddComponent<SphereCollider>().Radius = 10 + (float)rng.NextDouble() * 25;
        }
        var volumes = s.CreateObject("Volumes");
        for (int i = 0; i < 200; i++)
        {
            var v = s.CreateObject("Volume" + i, volumes.Transform);
            v.Tag = (i % 21 + 1) + "Canta";
            v.Transform.Position = new Vector3(-500 + (i % 20) * 50, 0, -300 + (i / 20) * 60);
            var box = v.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(8, 4, 8);
        }

        var boat = s.CreateObject("Racer");
        boat.Tag = "Ship";
        boat.AddComponent<Rigidbody>().Mass = 900;
        boat.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.6f, 7.4f);
        boat.AddComponent<ShipController>();
        s.CreateObject("Hull", boat.Transform);

        for (int i = 0; i < 3; i++)
        {
            var chaser = s.CreateObject("Chaser" + i);
            chaser.Transform.Position = new Vector3(-120 + 120 * i, 0, -160);
            var rb = chaser.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var catchZone = chaser.AddComponent<SphereCollider>();
            catchZone.IsTrigger = true;
            catchZone.Radius = 3;
            var agent = chaser.AddComponent<NavigationAgent>();
            agent.Speed = 18 + i;
            agent.AngularSpeed = 120;
            agent.Acceleration = 12;
            agent.Radius = 2.5f;
            chaser.AddComponent<Chase>().Target = boat.Transform;
        }
    }

    /// <summary>Islands and the world's edge walls laid out like the shipped archipelago.</summary>
    static List<LandShape> WorldSizedLand()
    {
        var land = new List<LandShape>
        {
            LandShape.Sphere(new Vector3(0, -20, 0), 300),
            LandShape.Box(new Vector3(0, 0, 720), Quaternion.Identity, new Vector3(840, 5, 20)),
            LandShape.Box(new Vector3(0, 0, -720), Quaternion.Identity, new Vector3(840, 5, 20)),
            LandShape.Box(new Vector3(820, 0, 0), Quaternion.Identity, new Vector3(20, 5, 740)),
            LandShape.Box(new Vector3(-820, 0, 0), Quaternion.Identity, new Vector3(20, 5, 740)),
        };
        var rng = new System.Random(5);
        for (int i = 0; i < 45; i++)
        {
            float a = (float)rng.NextDouble() * MathF.PI * 2, r = 380 + (float)rng.NextDouble() * 300;
            land.Add(LandShape.Sphere(new Vector3(MathF.Cos(a) * r, -3, MathF.Sin(a) * r), 5 + (float)rng.NextDouble() * 60));
        }
        return land;
    }

    /// <summary>Renews the destination every frame, as the mission's pursuer does.</summary>
    sealed class Chase : ScriptedBehaviour
    {
        public Transform? Target;
        NavigationAgent? _agent;

        public override void Start() => _agent = GetComponent<NavigationAgent>();

        public override void Update()
        {
            if (_agent is not null && Target is not null) _agent.Destination = Target.Position;
        }
    }
}
