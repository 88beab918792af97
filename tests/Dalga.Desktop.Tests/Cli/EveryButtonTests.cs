using System.Reflection;
using Dalga.Engine.Content;
using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Every button and every bound event of every shipped scene, each in a fresh copy of its scene: a button is
/// pressed as a player would when it can be, and its calls are run as the scene binds them when it is hidden
/// or locked. Nothing may throw and nothing may write an error line, in that frame or the next few (which
/// take a scene change it asked for, and the start of that scene).
/// </summary>
public class EveryButtonTests
{
    static FileSceneProvider Provider() => new(null, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });

    static GameEngine Open(string scene)
    {
        var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false }, Provider());
        AdNetwork.Install(engine, new AdSettings
        {
            InterstitialUnitId = "sim-pub-1111222233334444/1000000001",
            RewardedUnitId = "sim-pub-1111222233334444/1000000002",
            PursuerInterstitialUnitId = "sim-pub-5555666677778888/1000000003",
            LoadDelay = 0.1, FillRate = 1, Seed = 3,
        });
        Assert.True(engine.LoadSceneNow(scene), string.Join("\n", engine.Log.Lines));
        engine.RunFrame(1 / 60f);
        return engine;
    }

    /// <summary>Every event of the scene: the object's path, the component type and the event property, with its index among equals.</summary>
    static List<(string Path, string Component, string Event, int Index)> Events(Scene scene)
    {
        var list = new List<(string, string, string, int)>();
        var seen = new Dictionary<(string, string, string), int>();
        foreach (var c in scene.FindComponents<Component>(includeInactive: true))
            foreach (var p in c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.PropertyType != typeof(UIEvent) || p.GetValue(c) is not UIEvent { Count: > 0 }) continue;
                var key = (c.GameObject.Path, c.GetType().Name, p.Name);
                seen.TryGetValue(key, out int n);
                seen[key] = n + 1;
                list.Add((key.Item1, key.Item2, key.Item3, n));
            }
        return list;
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var name in Provider().SceneNames()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_button_and_event_runs_without_an_error(string sceneName)
    {
        List<(string Path, string Component, string Event, int Index)> events;
        using (var first = Open(sceneName)) events = Events(first.ActiveScene!);
        if (sceneName is "Home" or "Game" or "DemoScene") Assert.NotEmpty(events);

        var failures = new List<string>();
        foreach (var (path, component, eventName, index) in events)
        {
            using var engine = Open(sceneName);
            int errorsBefore = engine.Log.ErrorCount;
            int linesBefore = engine.Log.Lines.Count;
            var target = engine.ActiveScene!.Find(path);
            var comp = target?.Components.Where(c => c.GetType().Name == component).ElementAtOrDefault(0);
            var ev = comp?.GetType().GetProperty(eventName)!.GetValue(comp) as UIEvent;
            if (ev is null) { failures.Add($"{path}:{component}.{eventName} is gone in a fresh copy"); continue; }
            try
            {
                if (comp is Button { AcceptsPointer: true } button) button.Press();
                else ev.Invoke();
                for (int i = 0; i < 3; i++) engine.RunFrame(1 / 60f);
            }
            catch (Exception e)
            {
                failures.Add($"{path}:{component}.{eventName} threw {e.GetType().Name}: {e.Message}");
                continue;
            }
            if (engine.Log.ErrorCount > errorsBefore)
                failures.Add($"{path}:{component}.{eventName} logged an error: {string.Join(" | ", engine.Log.Lines.Skip(linesBefore))}");
        }
        Assert.True(failures.Count == 0, $"{sceneName}: {failures.Count} of {events.Count} events failed:\n" + string.Join("\n", failures));
    }
}
