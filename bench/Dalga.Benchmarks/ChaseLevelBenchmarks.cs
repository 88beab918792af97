using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;
using Dalga.Engine.Navigation;
using Dalga.Game.mission;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Benchmarks;

/// <summary>
/// One fixed step of level 21 of the shipped mission scene in play: the boat at full throttle on a wide turn in open water,
/// both of the level's pursuers after it at 24 units a second (path search, lead, steering), the countdown,
/// the minimap and every trigger volume of the level. Every half minute of game time the boat and the pursuers
/// are put back where they began and the countdown is wound back, so the measured steps stay in the chase.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ChaseLevelBenchmarks
{
    const float Step = 0.02f;
    const int StepsPerLap = 1500;

    GameEngine _engine = null!;
    Transform _boat = null!;
    Rigidbody _boatBody = null!;
    Vector3 _boatStart;
    Quaternion _boatRotation;
    NavigationAgent[] _agents = null!;
    Vector3[] _agentStarts = null!;
    Zamanlayici _timer = null!;
    int _steps;

    [GlobalSetup]
    public void Setup()
    {
        var scenes = new FileSceneProvider(null, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });
        _engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 21 }, scenes);
        Dalga.Game.GameAssembly.PrepareEngine(_engine);
        AdNetwork.Install(_engine, new AdSettings
        {
            InterstitialUnitId = "bench/1", RewardedUnitId = "bench/2", PursuerInterstitialUnitId = "bench/3",
            LoadDelay = 0.5, FillRate = 1, Seed = 1,
        });
        _engine.Prefs.SetInt(SaveKeys.LevelButton, 21);
        _engine.Prefs.SetInt(SaveKeys.Level, 21);
        _engine.Prefs.SetInt(SaveKeys.FreeGames, 0);
        if (!_engine.LoadSceneNow("Game")) throw new InvalidOperationException("the scene \"Game\" does not load");
        var scene = _engine.ActiveScene!;
        // The second pursuer joins on the way to the submarine; here it runs from the start.
        scene.Find("/Leveller/Level21/Takip2")!.SetActive(true);
        _engine.RunFrame(Step);

        _boat = scene.Find("/Racer")!.Transform;
        _boatBody = _boat.GameObject.GetComponent<Rigidbody>()!;
        _boatStart = _boat.Position;
        _boatRotation = _boat.Rotation;
        _agents = new[] { scene.Find("/Leveller/Level21/Takip")!.GetComponent<NavigationAgent>()!, scene.Find("/Leveller/Level21/Takip2")!.GetComponent<NavigationAgent>()! };
        _agentStarts = new Vector3[_agents.Length];
        for (int i = 0; i < _agents.Length; i++) _agentStarts[i] = _agents[i].Transform.Position;
        _timer = scene.Find("/Canvas/Saat/Bar")!.GetComponent<Zamanlayici>()!;

        _engine.Input.ScriptThrottle = 1f;
        _engine.Input.ScriptSteer = -0.5f;
        // Under way, past the ads' loads and every first-time buffer growth.
        for (int i = 0; i < 2 * StepsPerLap; i++) FrameWithOneStep();
        // A benchmark of a chase that has ended (a catch, an ad on screen) would measure an idle frame.
        if (_engine.AppPaused || !scene.Find("/Leveller")!.ActiveSelf || scene.Find("/Canvas/FailedPanel")!.ActiveSelf || _engine.Time.TimeScale != 1f
            || _agents[0].Speed != 24f || !_agents[1].IsActiveAndEnabled)
            throw new InvalidOperationException($"not in play after the warm-up: paused {_engine.AppPaused}, time scale {_engine.Time.TimeScale}, "
                + $"pursuer speed {_agents[0].Speed}, boat at {_boat.Position}, pursuers at {_agents[0].Transform.Position} and {_agents[1].Transform.Position}");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>A whole frame holding exactly one fixed step of the chase.</summary>
    [Benchmark]
    public void FrameWithOneStep()
    {
        if (++_steps % StepsPerLap == 0) Rewind();
        _engine.RunFrame(Step);
    }

    void Rewind()
    {
        _boat.SetPositionAndRotation(_boatStart, _boatRotation);
        _boatBody.Velocity = Vector3.Zero;
        _boatBody.AngularVelocity = Vector3.Zero;
        for (int i = 0; i < _agents.Length; i++) _agents[i].Warp(_agentStarts[i]);
        _timer.timeLeft = _timer.maxZaman;
    }
}
