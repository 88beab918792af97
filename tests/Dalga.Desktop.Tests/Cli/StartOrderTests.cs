using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// A window run makes its engine and first scene on a worker while the window opens, then hands the engine to the
/// thread that opened the window; these runs stand a headless front end in for the window.
/// </summary>
public class StartOrderTests
{
    const string ThreadScene = """
        { "format": 1, "objects": [ { "name": "Probe", "components": [ { "type": "ThreadProbe" } ] } ] }
        """;

    static RunnerEnvironment Windowed(RunFixture run, WindowFactory open, Action<GameEngine>? engineCreated = null) => new()
    {
        EngineCreated = engineCreated,
        Error = run.Error,
        Output = run.Output,
        LogToConsole = false,
        ExtraAssemblies = new[] { typeof(RunFixture).Assembly },
        OpenWindow = open,
    };

    [Fact]
    public void The_first_scene_is_made_beside_the_window_and_played_on_the_thread_that_opened_it()
    {
        using var run = new RunFixture().Scene("Threads", ThreadScene);
        string log = run.PathOf("run.log"), prefs = run.PathOf("prefs-dump.json");
        int windowThread = -1;
        int caller = Environment.CurrentManagedThreadId;

        int code = GameCommandLine.Run(
            new[] { "--scenes-dir", run.ScenesDir, "--scene", "Threads", "--data-dir", run.DataDir, "--frames", "3", "--log", log, "--dump-prefs", prefs },
            Windowed(run, (FrontEndSettings s, EngineLog l, out IFrontEnd? fe, out string error) =>
            {
                windowThread = Environment.CurrentManagedThreadId;
                l.Write("window opened");
                fe = new HeadlessFrontEnd(1f / 60f);
                error = "";
                return true;
            }));

        Assert.True(code == 0, run.Error.ToString());
        Assert.Equal(caller, windowThread);
        var lines = File.ReadAllLines(log);
        var awake = Assert.Single(lines, l => l.StartsWith("awake on ", StringComparison.Ordinal));
        Assert.NotEqual($"awake on {caller} main=True", awake);
        Assert.EndsWith("main=True", awake);
        // The window opened while the scene loaded, but what it logged is written after the scene's lines, so the
        // log is the same whichever thread was quicker.
        Assert.True(Array.IndexOf(lines, awake) < Array.IndexOf(lines, "window opened"), string.Join(" | ", lines));
        // Every frame runs on the calling thread, which the engine (and its store, and its ads) now take as their own.
        Assert.Equal(Enumerable.Repeat($"update on {caller} main=True current=True", 3), lines.Where(l => l.StartsWith("update on ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error in", StringComparison.Ordinal));
        Assert.Contains("\"Level\"", File.ReadAllText(prefs));
    }

    [Fact]
    public void The_first_scenes_water_grid_is_baked_beside_the_window_and_once()
    {
        // An island, and a component that asks for the grid when it starts, as the minimap and the autopilot do.
        using var run = new RunFixture().Scene("Island", """
            { "format": 1, "objects": [
              { "name": "Island", "components": [ { "type": "BoxCollider", "Size": [40, 6, 40] } ] },
              { "name": "Probe", "components": [ { "type": "GridProbe" } ] } ] }
            """);
        string log = run.PathOf("run.log");
        int caller = Environment.CurrentManagedThreadId;
        int bakedBy = -1;
        var env = Windowed(run, (FrontEndSettings s, EngineLog l, out IFrontEnd? fe, out string error) =>
        {
            fe = new HeadlessFrontEnd(1f / 60f);
            error = "";
            return true;
        }, e => e.SceneStarted += _ => bakedBy = NavigationSystem.For(e).BakeCount == 1 ? Environment.CurrentManagedThreadId : -1);

        int code = GameCommandLine.Run(new[] { "--scenes-dir", run.ScenesDir, "--scene", "Island", "--data-dir", run.DataDir, "--frames", "2", "--log", log }, env);

        Assert.True(code == 0, run.Error.ToString());
        // Baked as the scene loaded, on the worker that loaded it; the first frame's start found it there.
        Assert.NotEqual(-1, bakedBy);
        Assert.NotEqual(caller, bakedBy);
        Assert.Contains("grid at start: baked 1, land True", File.ReadAllLines(log));
    }

    [Fact]
    public void A_window_that_fails_while_the_scene_loads_exits_1_and_ends_the_engine_it_waited_for()
    {
        using var run = new RunFixture().Scene("Threads", ThreadScene);
        string log = run.PathOf("run.log");

        int code = GameCommandLine.Run(
            new[] { "--scenes-dir", run.ScenesDir, "--scene", "Threads", "--data-dir", run.DataDir, "--log", log },
            Windowed(run, (FrontEndSettings s, EngineLog l, out IFrontEnd? fe, out string error) =>
            {
                fe = null;
                error = "no display";
                return false;
            }));

        Assert.Equal(1, code);
        Assert.Equal("error: the window cannot be opened: no display", Assert.Single(run.ErrorLines));
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("awake on ", StringComparison.Ordinal));
        Assert.Contains("The window cannot be opened: no display", lines);
        // The engine was ended: its scene saw its end, and the data folder is free for the next run.
        Assert.Contains("destroyed", lines);
        Assert.Equal(0, run.Run("--headless", "--scenes-dir", run.ScenesDir, "--scene", "Threads", "--frames", "1"));
    }
}

/// <summary>Logs which thread wakes it and which runs its frames, and writes the store from a frame.</summary>
public sealed class ThreadProbe : ScriptedBehaviour
{
    public override void Awake()
    {
        var engine = GameEngine.Current!;
        Debug.Log($"awake on {Environment.CurrentManagedThreadId} main={engine.IsMainThread}");
    }

    public override void Update()
    {
        var engine = GameEngine.Current;
        Debug.Log($"update on {Environment.CurrentManagedThreadId} main={engine?.IsMainThread} current={ReferenceEquals(engine, GameObject.Scene?.Engine)}");
        Preferences.SetInt("Level", Preferences.GetInt("Level") + 1);
    }

    public override void OnDestroy() => Debug.Log("destroyed");
}

public sealed class GridProbe : ScriptedBehaviour
{
    public override void Start()
    {
        var nav = NavigationSystem.For(GameObject.Scene!.Engine);
        var grid = nav.GetGrid(GameObject.Scene);
        Debug.Log($"grid at start: baked {nav.BakeCount}, land {grid is not null && grid.IsLand(0, 0)}");
    }
}
