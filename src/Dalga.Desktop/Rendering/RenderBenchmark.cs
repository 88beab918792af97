/*
 * Draws a fixed list of scenes in one window and prints what their frames cost in time, processor
 * work, draw calls, triangles and allocations. Run opens the window and hands
 * RenderMeasurement.Measure one delegate per chosen scene; Open builds an engine only when its
 * delegate is called. The BenchmarkRun that Open returns then owns the engine, and disposing it
 * closes the scene before the next one opens. All scenes share the one front end, which stays open
 * until the figures are printed. A scene that can't be opened becomes a "not measured" line
 * instead of ending the run.
 */
using System.Globalization;
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Rendering;

/// <summary>Measures frame costs in the window (--benchmark render).</summary>
public static class RenderBenchmark
{
    /// <summary>The scenes measured, in order; each is measured alone, after the one before is closed.</summary>
    public static readonly IReadOnlyList<string> SceneNames = ["showcase", "level-8", "level-8-ghost", "level-21", "menu", "shop"];

    /// <summary>Runs the measurement, prints its figures to standard output and returns the exit code.</summary>
    /// <param name="only">The one scene to measure (a name of <see cref="SceneNames"/>), or null for all.</param>
    /// <param name="screenshots">A file name to save each scene's last measured frame beside ("NAME-SCENE.png"), or null.</param>
    public static int Run(FrontEndSettings settings, EngineLog log, Func<GameEngine> createEngine, ISceneProvider scenes, string? only = null, string? screenshots = null)
    {
        // Every figure is taken without vsync, at the size asked for (1280x720 unless told), in one run.
        var window = settings with { Vsync = false, Fullscreen = false, CapFrames = false };
        if (!WindowFrontEnd.TryCreate(window, log, out var fe, out var error))
        {
            Console.Error.WriteLine($"The render benchmark couldn't open its window: {error}");
            return 1;
        }
        // Closed when Run returns, so Print can still ask it for its anti-aliasing.
        using var frontEnd = (WindowFrontEnd)fe!;
        var runs = new List<Func<(BenchmarkRun?, string?)>>();
        // Only the delegate is stored here, so no engine exists yet. A name that matches no scene
        // leaves the list empty, and the run ends with exit code 1.
        foreach (var name in SceneNames)
            if (only is null || only == name) runs.Add(() => Open(name, frontEnd, log, createEngine, scenes, screenshots));
        RenderFigures figures;
        try
        {
            figures = RenderMeasurement.Measure(new Window(frontEnd), runs, new RenderMeasurement.Plan());
        }
        catch (InvalidOperationException e)
        {
            // Measure throws this when an empty frame drew more than a clear. The scene being
            // measured is already disposed by then, and figures of earlier scenes are not printed.
            Console.Error.WriteLine($"The render benchmark stopped: {e.Message}.");
            return 1;
        }
        Print(figures, Console.Out, frontEnd, settings);
        // One measured scene is enough for success: five skipped and one measured still returns 0.
        return figures.Scenes.Count == 0 ? 1 : 0;
    }

    static void Print(RenderFigures f, TextWriter o, WindowFrontEnd frontEnd, FrontEndSettings settings)
    {
        // Taking a FormattableString delays the formatting until here, so decimals get a point
        // whatever the machine's locale.
        string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        o.WriteLine(I($"window: {settings.Width}x{settings.Height}, anti-aliasing {frontEnd.AntiAliasDescription}, load average {LoadAverage()}"));
        o.WriteLine(I($"empty-frame-ms: {f.EmptyMs:0.000}"));
        o.WriteLine($"empty-frame-passes: {FramePassNames.Describe(FramePasses.Clear)}");
        o.WriteLine(I($"empty-frame-cpu-ms: {f.EmptyCpuMs:0.000}"));
        // Null means no scene yielded a smoothing frame, which is reported in words rather than as
        // a cost of zero.
        o.WriteLine(f.SmoothingMs is { } sm ? I($"smoothing-pass-ms: {sm:0.000}") : "smoothing-pass-ms: none (edges are not smoothed)");
        foreach (var s in f.Scenes)
        {
            o.WriteLine(I($"{s.Name}-frame-ms: {s.FrameMs:0.000}"));
            o.WriteLine(I($"{s.Name}-to-empty: {s.ToEmpty:0.00}"));
            // The floor avoids dividing by zero when the processor clock did not advance during
            // the empty frames. With 3 ms against 1.5 ms the line says 2.00 times.
            o.WriteLine(I($"{s.Name}-cpu-ms: {s.CpuMs:0.000} ({s.CpuMs / Math.Max(1e-6, s.EmptyCpuMs):0.00} times its empty frames)"));
            o.WriteLine(I($"{s.Name}-draw-calls: {s.DrawCalls}"));
            o.WriteLine(I($"{s.Name}-triangles: {s.Triangles}"));
            // With the default plan of 12 blocks of 40 frames, 4800 B in 480 frames prints as 10 a
            // frame.
            o.WriteLine(I($"{s.Name}-allocated-bytes-per-frame: {s.BytesPerFrame:0.##} ({s.Bytes} B in {s.Frames} frames, every thread; {s.CleanBlocks} of {s.Blocks} blocks allocated nothing)"));
            o.WriteLine($"{s.Name}-passes: {FramePassNames.Describe(s.Passes)}{(string.IsNullOrEmpty(s.Note) ? "" : "; " + s.Note)}");
        }
        foreach (var why in f.Skipped) o.WriteLine($"not measured: {why}");
    }

    /// <summary>
    /// Returns either a run or the reason there is none. Until the run is built nothing else owns
    /// the engine, so a failure after its creation must dispose it here.
    /// </summary>
    static (BenchmarkRun?, string?) Open(string name, WindowFrontEnd frontEnd, EngineLog log, Func<GameEngine> createEngine, ISceneProvider scenes, string? screenshots)
    {
        GameEngine? engine;
        string? note = null;
        Func<GameEngine, string>? describe = null;
        switch (name)
        {
            case "showcase":
            {
                engine = createEngine();
                string scene = "Showcase";
                if (!engine.Scenes.HasScene(scene))
                {
                    log.Write("This build has no \"Showcase\" scene; measuring the built-in benchmark archipelago instead.");
                    // The provider is wrapped before loading, so the fallback scene can be found
                    // by name alongside the build's own.
                    engine.Scenes = new CompositeSceneProvider(engine.Scenes, new CodeSceneProvider().Add(BenchmarkScene.Name, BenchmarkScene.Build));
                    scene = BenchmarkScene.Name;
                }
                if (!engine.LoadSceneNow(scene)) { engine.Dispose(); return (null, $"showcase: the scene \"{scene}\" does not load"); }
                break;
            }
            case "level-8-ghost":
            {
                engine = GameFrameBench.StartReplay(scenes, GameFrameBench.PlainLevel, out var problem);
                if (engine is null) return (null, $"{name}: {problem}");
                describe = GameFrameBench.DescribeGhost;
                note = $"level {GameFrameBench.PlainLevel} played again";
                break;
            }
            case "level-8":
            case "level-21":
            {
                int level = name == "level-8" ? GameFrameBench.PlainLevel : GameFrameBench.BusiestLevel;
                engine = GameFrameBench.Start(scenes, level, out var problem);
                if (engine is null) return (null, $"{name}: {problem}");
                if (level == GameFrameBench.BusiestLevel)
                {
                    // A non-null result names what could not be staged, and the scene is then
                    // skipped rather than measured incomplete.
                    if (GameFrameBench.StageBusiest(engine) is { } missing) { engine.Dispose(); return (null, $"{name}: {missing}"); }
                    describe = GameFrameBench.DescribeBusiest;
                }
                note = $"level {level} in play";
                break;
            }
            case "menu":
            case "shop":
            {
                engine = createEngine();
                if (!engine.LoadSceneNow("Home")) { engine.Dispose(); return (null, $"{name}: the scene \"Home\" does not load"); }
                if (name == "shop") ShowPage(engine, "ShopCanvas");
                break;
            }
            default:
                return (null, $"{name}: not a scene of the benchmark");
        }
        // Game time is asked to advance by the same step each frame, however long the frame took
        // to draw.
        const float Dt = 1f / 60f;
        var e = engine;
        var run = new BenchmarkRun(name,
            () => { frontEnd.BeginFrame(e); e.RunFrame(Dt); frontEnd.EndFrame(e); },
            () => (frontEnd.LastDrawCalls, frontEnd.LastTriangles),
            () =>
            {
                // The picture needs the living engine, so it comes before the disposal. Counts and
                // note have been read by then, so saving costs the figures nothing.
                if (screenshots is not null) SaveShot(frontEnd, e, screenshots, name, log);
                e.Dispose();
            },
            () => Join(note, describe?.Invoke(e), $"at {e.Time.ElapsedTime:0.0} s of game time"));
        return (run, null);
    }

    /// <summary>
    /// Empty parts drop out: the menu has neither note nor description, so only its game time is
    /// shown.
    /// </summary>
    static string Join(params string?[] parts) => string.Join(", ", parts.Where(p => !string.IsNullOrEmpty(p)));

    static void SaveShot(WindowFrontEnd frontEnd, GameEngine engine, string path, string scene, EngineLog log)
    {
        // The full path is taken first so that a bare file name gets a directory. For the scene
        // "menu", "out/shot.jpg" becomes "shot-menu.png" in "out".
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        string file = Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + "-" + scene + ".png");
        if (!frontEnd.SaveScreenshot(engine, file, out var error)) log.WriteError(error ?? "the screenshot couldn't be saved");
    }

    // The page is switched directly, so the measurement writes nothing into the player's saved page.
    static void ShowPage(GameEngine engine, string page)
    {
        // One frame runs before the switch, so the scene's first-frame work is over when the pages
        // are set.
        engine.RunFrame(1f / 60f);
        var canvas = engine.ActiveScene?.Find("/Canvas");
        if (canvas is null) return;
        // Only direct children whose names end in "Canvas" count as pages; other children keep
        // their state. If none is called as asked, every page is turned off.
        foreach (var child in canvas.Transform.Children)
            if (child.GameObject.Name.EndsWith("Canvas", StringComparison.Ordinal)) child.GameObject.SetActive(child.GameObject.Name == page);
    }

    static string LoadAverage()
    {
        // The first field is the one-minute average: "0.52 0.58 0.59" gives "0.52". Where the file
        // does not exist the answer is "unknown", and the benchmark goes on.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Passes the measurement's calls on to the front end without owning it; Run closes the window.
    /// </summary>
    sealed class Window(WindowFrontEnd frontEnd) : IBenchmarkWindow
    {
        public void DrawEmptyFrame() => frontEnd.DrawEmptyFrame();
        public bool DrawSmoothingFrame() => frontEnd.DrawSmoothingFrame();
        public FramePasses LastFramePasses => frontEnd.LastFramePasses;
    }
}
