using BenchmarkDotNet.Attributes;
using Dalga.Packages.Ships;

namespace Dalga.Benchmarks;

/// <summary>
/// One physics step of a busy mission: a boat carving circles under full throttle among 200 trigger
/// volumes and 50 pieces of land, with three chasers (kinematic bodies with catch volumes) moved every frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsBenchmarks
{
    GameEngine _engine = null!;
    Transform[] _chasers = null!;
    float _t;

    [GlobalSetup]
    public void Setup()
    {
        var provider = new CodeSceneProvider().Add("Busy", scene =>
        {
            var rng = new System.Random(7);
            var boat = scene.CreateObject("Racer");
            boat.Tag = "Ship";
            boat.AddComponent<Rigidbody>().Mass = 900;
            boat.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.6f, 6f);
            boat.AddComponent<ShipController>();
            scene.CreateObject("Hull", boat.Transform);
            for (int i = 0; i < 200; i++)
            {
                var v = scene.CreateObject("Volume" + i);
                v.Tag = i + "Canta";
                v.Transform.Position = new Vector3(rng.Next(-80, 80), 0, rng.Next(-80, 80));
                var box = v.AddComponent<BoxCollider>();
                box.Size = new Vector3(6, 6, 6);
                box.IsTrigger = true;
            }
            for (int i = 0; i < 50; i++)
            {
                var land = scene.CreateObject("Land" + i);
                float angle = i * MathF.Tau / 50;
                land.Transform.Position = new Vector3(MathF.Cos(angle) * 300, 0, MathF.Sin(angle) * 300);
                land.Transform.Rotation = FloatMath.Euler(0, i * 37, 0);
                if (i % 2 == 0) land.AddComponent<SphereCollider>().Radius = 15 + i % 7;
                else land.AddComponent<BoxCollider>().Size = new Vector3(30, 20, 12);
            }
            for (int i = 0; i < 3; i++)
            {
                var chaser = scene.CreateObject("Chaser" + i);
                chaser.AddComponent<Rigidbody>().IsKinematic = true;
                var catchZone = chaser.AddComponent<SphereCollider>();
                catchZone.Radius = 4;
                catchZone.IsTrigger = true;
            }
        });
        _engine = new GameEngine(new EngineOptions { LogToConsole = false }, provider);
        _engine.LoadSceneNow("Busy");
        _engine.Input.ScriptThrottle = 1;
        _engine.Input.ScriptSteer = 0.4f;
        _chasers = new Transform[3];
        for (int i = 0; i < 3; i++) _chasers[i] = _engine.ActiveScene!.Find("/Chaser" + i)!.Transform;
        // Get up to speed, so that the measured steps are the steady state.
        for (int i = 0; i < 600; i++) Frame();
    }

    void Frame()
    {
        _t += 0.02f;
        for (int i = 0; i < _chasers.Length; i++)
            _chasers[i].Position = new Vector3(MathF.Cos(_t * 0.3f + i * 2) * 60, 0, MathF.Sin(_t * 0.3f + i * 2) * 60);
        _engine.RunFrame(0.02f);
    }

    /// <summary>A whole frame that holds exactly one fixed step (ship forces, integration, contacts, reports).</summary>
    [Benchmark]
    public void FrameWithOneStep() => Frame();

    /// <summary>The physics world's own share of that step.</summary>
    [Benchmark]
    public void WorldStep() => _engine.Physics.FixedStep(0.02f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
