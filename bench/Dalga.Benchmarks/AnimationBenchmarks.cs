using BenchmarkDotNet.Attributes;
using Dalga.Engine.Animation;

namespace Dalga.Benchmarks;

/// <summary>
/// A frame of a cut-scene in steady state must allocate nothing: a dozen figures walking their loops and
/// switching idles, each animator blending between clips, a camera on a dolly looking at a target, and a frame
/// that follows a moving object.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    GameEngine _engine = null!;

    [Params(12)]
    public int Figures;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 3 }, new CodeSceneProvider().Add("Opening", s =>
        {
            var rules = new[]
            {
                new AnimatorRule { Clip = AnimationClips.Walk, When = AnimatorMotion.Moving },
                new AnimatorRule { Clip = AnimationClips.LookAround, Parameter = "Beklemeler", Value = 1 },
                new AnimatorRule { Clip = AnimationClips.Stretch, Parameter = "Beklemeler", Value = 2 },
                new AnimatorRule { Clip = AnimationClips.Wave, Parameter = "Beklemeler", Value = 3 },
                new AnimatorRule { Clip = AnimationClips.Sit, Parameter = "Beklemeler", Value = 4 },
            };
            for (int i = 0; i < Figures; i++)
            {
                var root = s.CreateObject("Figure" + i);
                var body = s.CreateObject("Body", root.Transform);
                var torso = s.CreateObject("Torso", body.Transform);
                foreach (var part in new[] { "Head", "ArmL", "ArmR" }) s.CreateObject(part, torso.Transform);
                foreach (var part in new[] { "LegL", "LegR" }) s.CreateObject(part, body.Transform);
                var mover = root.AddComponent<PathMover>();
                mover.Points = new[] { new Vector3(i * 2, 0, 0), new Vector3(i * 2, 0, 6), new Vector3(i * 2 + 1, 0, 3) };
                mover.Loop = true;
                mover.WaitAtPoints = 1.5f;
                var animator = root.AddComponent<Animator>();
                animator.Rules = rules;
                animator.TimeOffset = i * 0.37f;
                root.AddComponent<IdleShuffler>();
            }
            var boat = s.CreateObject("Boat");
            boat.Tag = "Ship";
            var sway = boat.AddComponent<PathMover>();
            sway.Points = new[] { new Vector3(0, 0, 20), new Vector3(10, 0, 30) };
            sway.Loop = true;
            var deck = s.CreateObject("Deck");
            deck.AddComponent<PoseFollower>().TargetTag = "Ship";
            var target = s.CreateObject("Target", deck.Transform);
            target.Transform.LocalPosition = new Vector3(0, 1, 7);
            var cam = s.CreateObject("Camera");
            cam.AddComponent<Camera>();
            var dolly = cam.AddComponent<PathMover>();
            dolly.Points = new[] { new Vector3(-20, 8, -10), new Vector3(20, 5, -5) };
            dolly.Loop = true;
            dolly.LookAt = target.Transform;
        }));
        _engine.LoadSceneNow("Opening");
        // Past Start, the first clip of each figure and every first-time buffer growth.
        for (int i = 0; i < 600; i++) _engine.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void CutSceneFrame() => _engine.RunFrame(1 / 60f);

    /// <summary>Picks another idle now and then, as the figures' bumps into obstacles do.</summary>
    sealed class IdleShuffler : ScriptedBehaviour
    {
        Animator? _animator;
        int _frames;

        public override void Start() => _animator = GetComponent<Animator>();

        public override void Update()
        {
            if (++_frames % 97 == 0) _animator!.SetInteger("Beklemeler", Random.Range(1, 5));
        }
    }
}
