using System.Reflection;
using Dalga.Engine.Content;
using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Every button and every bound event of every shipped scene. The pages are walked as a player walks them: from
/// the scene's start (and, in the mission, from each panel the mission shows), every button a player can press is
/// clicked through the pointer at its centre, with hit testing, in a fresh copy of the scene brought to that page
/// by the same kind of clicks; a click that opens another page of the scene leads on to that page. Events that no
/// click reaches (a locked or hidden button's, an activation's) are run as the scene binds them. Nothing may throw
/// and nothing may write an error line, in that frame or the next few (which take a scene change it asked for,
/// and the start of that scene).
/// </summary>
public class EveryButtonTests
{
    static FileSceneProvider Provider() => new(null, new[] { Dalga.Packages.PackagesAssembly.Assembly, Dalga.Game.GameAssembly.Assembly });

    static GameEngine Open(string scene, Action<GameEngine>? prepare = null)
    {
        var engine = TestGame.Create(Provider(), rethrow: false);
        AdNetwork.Install(engine, TestAdSettings.Create(s => { s.LoadDelay = 0.1; s.Seed = 3; s.AdLength = 15; s.InterstitialCloseDelay = 5; }));
        prepare?.Invoke(engine);
        Assert.True(engine.LoadSceneNow(scene), string.Join("\n", engine.Log.Lines));
        engine.RunFrame(1 / 60f);
        return engine;
    }

    // Long enough after a click that the next one is not taken for the second click of a double click.
    const int Settle = 32;

    /// <summary>A player's click through the pointer; false, with the reason, when a player could not press it.</summary>
    static bool Click(GameEngine engine, string path, out string? why)
    {
        var button = engine.ActiveScene!.Find(path)?.GetComponent<Button>();
        if (button is null) { why = "it is not there"; return false; }
        return engine.UI.Click(button, out why);
    }

    /// <summary>A start of a scene: what is set before it opens, and what the mission shows there (a panel).</summary>
    sealed record Start(string Name, Action<GameEngine>? Prepare, string? Panel, float TimeScale);

    static Start[] StartsOf(string scene) => scene switch
    {
        // The mission from a level with no opening, and from each panel it shows over play.
        "Game" => new[]
        {
            new Start("play", Level5, null, 1),
            new Start("result panel", Level5, "/Canvas/oyunbittiPanel", 0.6f),
            new Start("failed panel", Level5, "/Canvas/FailedPanel", 0.2f),
            new Start("identity panel", Level5, "/Canvas/KimlikPanel4", 0.1f),
        },
        _ => new[] { new Start("start", null, null, 1) },
    };

    static void Level5(GameEngine e)
    {
        e.Prefs.SetInt("Level", 5);
        e.Prefs.SetInt("LevelButton", 5);
    }

    /// <summary>A fresh copy of the scene at a page: its start, then the clicks that lead there.</summary>
    static GameEngine At(string scene, Start start, IReadOnlyList<string> clicks)
    {
        var engine = Open(scene, start.Prepare);
        if (start.Panel is not null)
        {
            engine.ActiveScene!.Find(start.Panel)!.SetActive(true);
            engine.Time.TimeScale = start.TimeScale;
            engine.RunFrame(1 / 60f);
        }
        foreach (var path in clicks)
        {
            Assert.True(Click(engine, path, out var why), $"on the way to the page: {path}: {why}");
            for (int i = 0; i < Settle; i++) engine.RunFrame(1 / 60f);
        }
        return engine;
    }

    /// <summary>What the player sees: the shown children of every shown canvas.</summary>
    static string Page(GameEngine e)
    {
        var shown = new List<string>();
        foreach (var canvas in e.ActiveScene!.FindComponents<Canvas>(includeInactive: false))
        {
            if (!canvas.GameObject.ActiveInHierarchy) continue;
            foreach (var child in canvas.Transform.Children)
                if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<Canvas>() is null) shown.Add(child.GameObject.Path);
        }
        shown.Sort(StringComparer.Ordinal);
        return string.Join(", ", shown);
    }

    /// <summary>The buttons a player can press now, by path, in drawing order.</summary>
    static List<string> Clickable(GameEngine e)
    {
        var list = new List<string>();
        foreach (var canvas in e.ActiveScene!.FindComponents<Canvas>(includeInactive: false))
            foreach (var b in canvas.GameObject.GetComponentsInChildren<Button>())
                if (e.UI.WhyNotClickable(b) is null && !list.Contains(b.GameObject.Path)) list.Add(b.GameObject.Path);
        return list;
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
        var clicked = new HashSet<string>(StringComparer.Ordinal);
        int pages = 0;
        foreach (var start in StartsOf(sceneName))
        {
            // Breadth first over the pages that clicks open, each page once.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<List<string>>();
            queue.Enqueue(new List<string>());
            while (queue.Count > 0)
            {
                var route = queue.Dequeue();
                List<string> buttons;
                using (var engine = At(sceneName, start, route))
                {
                    if (!seen.Add(Page(engine))) continue;
                    buttons = Clickable(engine);
                }
                pages++;
                foreach (var path in buttons)
                {
                    using var engine = At(sceneName, start, route);
                    int errorsBefore = engine.Log.ErrorCount;
                    int linesBefore = engine.Log.Lines.Count;
                    var scene = engine.ActiveScene;
                    string page = Page(engine);
                    string where = $"{start.Name}{string.Concat(route.Select(r => " > " + r))} > {path}";
                    try
                    {
                        if (!Click(engine, path, out var why)) { failures.Add($"{where}: not clickable: {why}"); continue; }
                        for (int i = 0; i < 3; i++) engine.RunFrame(1 / 60f);
                    }
                    catch (Exception e)
                    {
                        failures.Add($"{where} threw {e.GetType().Name}: {e.Message}");
                        continue;
                    }
                    clicked.Add(path);
                    if (engine.Log.ErrorCount > errorsBefore)
                        failures.Add($"{where} logged an error: {string.Join(" | ", engine.Log.Lines.Skip(linesBefore))}");
                    // A page of the same scene that the click opened is walked in its turn.
                    if (ReferenceEquals(scene, engine.ActiveScene) && !engine.QuitRequested && Page(engine) != page && route.Count < 4)
                        queue.Enqueue(new List<string>(route) { path });
                }
            }
        }

        foreach (var (path, component, eventName, index) in events)
        {
            if (component == nameof(Button) && clicked.Contains(path)) continue;
            using var engine = Open(sceneName);
            int errorsBefore = engine.Log.ErrorCount;
            int linesBefore = engine.Log.Lines.Count;
            var target = engine.ActiveScene!.Find(path);
            var comp = target?.Components.Where(c => c.GetType().Name == component).ElementAtOrDefault(0);
            var ev = comp?.GetType().GetProperty(eventName)!.GetValue(comp) as UIEvent;
            if (ev is null) { failures.Add($"{path}:{component}.{eventName} is gone in a fresh copy"); continue; }
            try
            {
                ev.Invoke();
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
        if (sceneName == "Home") Assert.True(pages >= 6, $"Home: only {pages} pages were reached by clicks");
        Assert.True(failures.Count == 0, $"{sceneName}: {failures.Count} failures over {pages} pages and {events.Count} events:\n" + string.Join("\n", failures));
    }

    [Fact]
    public void Each_level_button_opens_the_mission_on_its_own_level()
    {
        var failures = new List<string>();
        for (int n = 1; n <= 21; n++)
        {
            using var engine = At("Home", new Start("all open", e => e.Prefs.SetInt("Level", 22), null, 1),
                new[] { "/Canvas/HomeCanvas/StageGiris", "/Canvas/StageCanvas/LevelEkran" });
            string path = n == 1 ? "/Canvas/LevelCanvas/Level1" : $"/Canvas/LevelCanvas/Button{n}";
            if (!Click(engine, path, out var why)) { failures.Add($"level {n}: {path} not clickable: {why}"); continue; }
            for (int i = 0; i < 3; i++) engine.RunFrame(1 / 60f);
            var got = (engine.ActiveScene!.Name, engine.Prefs.GetInt("LevelButton"), engine.Prefs.GetInt("FreeGames"));
            if (got != ("Game", n, 0)) failures.Add($"level {n}: {path} opened {got}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
