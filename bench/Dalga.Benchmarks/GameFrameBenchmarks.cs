using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;
using Dalga.Game.Dev;

namespace Dalga.Benchmarks;

/// <summary>
/// One frame of the mission scene with level 8 in play and the autopilot at the helm: the boat under way, the
/// countdown, the minimap and the goal volumes. Each iteration starts the level afresh and plays 600 frames of
/// it (10 s), so the pickup and its panel fall inside the measured frames; a steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(600, 1)]
public class GameFrameBenchmarks
{
    GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = GameSceneBenchmarks.LevelEightEngine();
        var pilot = Autopilot.For(_engine);
        pilot.PressEndPanels = false;
        pilot.Enabled = true;
    }

    [IterationSetup]
    public void StartLevel()
    {
        if (!_engine.LoadSceneNow("Game")) throw new InvalidOperationException("The scene \"Game\" does not load.");
        for (int i = 0; i < 60; i++) _engine.RunFrame(1f / 60f);
    }

    [Benchmark]
    public void GameFrame() => _engine.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();
}
