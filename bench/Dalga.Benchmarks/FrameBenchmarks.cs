using BenchmarkDotNet.Attributes;
using Dalga.Engine.Persistence;

namespace Dalga.Benchmarks;

/// <summary>
/// One engine frame in steady state must allocate nothing: an empty scene shows the loop's own cost,
/// and a scene whose behaviours use the store as the game does (a score rewritten every frame that changes once a second, money
/// labels read every frame) shows that the store adds none.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    GameEngine _empty = null!;
    GameEngine _busy = null!;
    string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _empty = new GameEngine(new EngineOptions { LogToConsole = false },
            new CodeSceneProvider().Add("Empty", _ => { }));
        _empty.LoadSceneNow("Empty");

        _folder = Path.Combine(Path.GetTempPath(), "dalga-bench-" + Guid.NewGuid().ToString("N"));
        _busy = new GameEngine(new EngineOptions { LogToConsole = false, PrefsFile = Path.Combine(_folder, PreferenceStore.DefaultFileName) },
            new CodeSceneProvider().Add("Game", s =>
            {
                s.CreateObject("Timer").AddComponent<ScoreWriter>();
                for (int i = 0; i < 4; i++) s.CreateObject("MoneyLabel" + i).AddComponent<MoneyReader>();
            }));
        _busy.LoadSceneNow("Game");

        // Past Start, the first snapshot and every first-time buffer growth.
        for (int i = 0; i < 120; i++)
        {
            _empty.RunFrame(1 / 60f);
            _busy.RunFrame(1 / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _busy.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void EmptySceneFrame() => _empty.RunFrame(1 / 60f);

    [Benchmark]
    public void StoreTrafficFrame() => _busy.RunFrame(1 / 60f);

    sealed class ScoreWriter : ScriptedBehaviour
    {
        // Like the level timer: rewritten every frame, a new value once a game second.
        public override void Update() => Preferences.SetInt("Scor", 15 * (int)MathF.Round(100 - Time.ElapsedTime));
    }

    sealed class MoneyReader : ScriptedBehaviour
    {
        public int Total;
        public override void Update() => Total = Preferences.GetInt("ToplamPara") + Preferences.GetInt("Level");
    }
}
