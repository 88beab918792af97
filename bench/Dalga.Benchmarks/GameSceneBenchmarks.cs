using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;
using Dalga.Game.Dev;

namespace Dalga.Benchmarks;

/// <summary>
/// The shipped mission scene "Game": loading it (every level file, the HUD and the world), loading it and running
/// its first frame (the mission's setup, the water grid and the minimap's land picture). One frame in play is
/// <see cref="GameFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class GameSceneBenchmarks
{
    GameEngine _load = null!;

    [GlobalSetup]
    public void Setup()
    {
        _load = LevelEightEngine();
        if (!_load.LoadSceneNow("Game")) throw new InvalidOperationException("The scene \"Game\" does not load.");
    }

    /// <summary>An engine readied as the game readies its own, over the shipped scenes, with level 8 chosen.</summary>
    internal static GameEngine LevelEightEngine()
    {
        var provider = new FileSceneProvider(ScenesFolder(), new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });
        var engine = new GameEngine(new EngineOptions { LogToConsole = false }, provider);
        Dalga.Game.GameAssembly.PrepareEngine(engine);
        engine.Prefs.SetInt("LevelButton", 8);
        engine.Prefs.SetInt("Level", 8);
        return engine;
    }

    // The benchmark runs from a folder of its own; the scenes are found beside the game's build or in the sources.
    internal static string ScenesFolder()
    {
        var beside = Path.Combine(Path.GetDirectoryName(typeof(Dalga.Game.GameAssembly).Assembly.Location)!, "Scenes");
        if (File.Exists(Path.Combine(beside, "Game.json"))) return beside;
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            var src = Path.Combine(dir.FullName, "src", "Dalga.Game", "Scenes");
            if (File.Exists(Path.Combine(src, "Game.json"))) return src;
        }
        throw new DirectoryNotFoundException("The game's Scenes folder was not found.");
    }

    [Benchmark]
    public bool LoadGame() => _load.LoadSceneNow("Game");

    [Benchmark]
    public bool LoadGameAndRunFirstFrame()
    {
        bool ok = _load.LoadSceneNow("Game");
        _load.RunFrame(1f / 60f);
        return ok;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _load.Dispose();
    }
}
