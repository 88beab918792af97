using BenchmarkDotNet.Attributes;
using Dalga.Engine.Content;

namespace Dalga.Benchmarks;

/// <summary>
/// One frame of the menu scene with its backdrop, on each kind of page, must allocate nothing in steady
/// state: the home page (money label every frame), the level page (21 buttons unlocked from the store every
/// frame, the locks and the hint), the settings page (labels rewritten only when a setting changes) and the
/// shop (its money label, and the boat on show turning behind it).
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    GameEngine _engine = null!;

    [Params("HomeCanvas", "LevelCanvas", "SettingsCanvas", "ShopCanvas")]
    public string Page { get; set; } = "HomeCanvas";

    [GlobalSetup]
    public void Setup()
    {
        var provider = new FileSceneProvider(null, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });
        _engine = new GameEngine(new EngineOptions { LogToConsole = false }, provider);
        Dalga.Game.GameAssembly.PrepareEngine(_engine);
        _engine.Prefs.SetInt("Level", 7);
        _engine.Prefs.SetInt("ToplamPara", 1250);
        _engine.LoadSceneNow("Home");
        foreach (var page in new[] { "HomeCanvas", "StageCanvas", "LevelCanvas", "ShopCanvas", "SettingsCanvas" })
            _engine.ActiveScene!.Find("/Canvas/" + page)!.SetActive(page == Page);
        // Past Start, the ads' first requests and every first-time buffer growth.
        for (int i = 0; i < 600; i++) _engine.RunFrame(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MenuFrame() => _engine.RunFrame(1 / 60f);
}
