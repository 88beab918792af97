using BenchmarkDotNet.Attributes;
using Dalga.Game.menus;
using Dalga.Game.mission;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Benchmarks;

/// <summary>
/// A frame of the mission scene's own components in steady state: the mission's per-frame level-one
/// logic, the countdown that rewrites its text and "Scor" every frame, and the navigation component's
/// money label. The only allocation allowed is the countdown's new text once a second of game time.
/// </summary>
[MemoryDiagnoser]
public class MissionFrameBenchmarks
{
    GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { LogToConsole = false }, new CodeSceneProvider().Add("Game", s =>
        {
            var saat = s.CreateObject("Saat");
            saat.AddComponent<Image>();
            var timer = saat.AddComponent<Zamanlayici>();
            timer.ZamanText = s.CreateObject("ZamanText").AddComponent<Label>();
            timer.OyunBitmediPanel = s.CreateObject("OyunBitmediPanel");
            timer.OyunBitmediPanel.SetActive(false);

            var boat = s.CreateObject("Boat");
            boat.AddComponent<Rigidbody>();
            var player = boat.AddComponent<Player>();
            player.Saat = saat;
            player.Level1 = s.CreateObject("Level1");
            player.oyunbittiPanel = s.CreateObject("oyunbittiPanel");
            player.oyunbittiPanel.SetActive(false);

            var menu = s.CreateObject("Canvas").AddComponent<Gecisler>();
            menu.DolarText = s.CreateObject("DolarText").AddComponent<Label>();
        }));
        AdNetwork.Install(_engine, new AdSettings { InterstitialUnitId = "bench/1", RewardedUnitId = "bench/2", LoadDelay = 0.5, FillRate = 1, Seed = 1 });
        // "Level" 1: the opening's per-frame logic runs every frame, beside level one's countdown.
        _engine.Prefs.SetInt(SaveKeys.Level, 1);
        _engine.Prefs.SetInt(SaveKeys.LevelButton, 21);
        _engine.Prefs.SetInt(SaveKeys.ToplamPara, 12345);
        _engine.LoadSceneNow("Game");
        // Past Start, the ads' loads and every first-time buffer growth.
        for (int i = 0; i < 120; i++) _engine.RunFrame(1 / 60f);
        // Slow enough that the countdown is still counting after the millions of frames a run takes.
        _engine.Time.TimeScale = 0.001f;
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public void MissionFrame() => _engine.RunFrame(1 / 60f);
}
