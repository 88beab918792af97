using System.Diagnostics;
using Dalga.Desktop.Host;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>Measures frame costs in the window (--benchmark render).</summary>
public static class RenderBenchmark
{
    const int WarmupFrames = 90;
    const int Blocks = 12;
    const int FramesPerBlock = 40;

    /// <summary>Runs the measurement, prints its figures to standard output and returns the exit code.</summary>
    /// <param name="menuPage">A page of the menu to show instead of the one it opens on (the shop, with its boat on show).</param>
    public static int Run(FrontEndSettings settings, EngineLog log, Func<GameEngine> createEngine, string scene = "Showcase", string? menuPage = null)
    {
        // Both figures are taken at 1280x720 without vsync, in the same run, interleaved so that other load on
        // the machine falls on both alike.
        var window = settings with { Width = 1280, Height = 720, Vsync = false, Fullscreen = false };
        if (!WindowFrontEnd.TryCreate(window, log, out var fe, out var error))
        {
            Console.Error.WriteLine($"The render benchmark couldn't open its window: {error}");
            return 1;
        }
        using var frontEnd = (WindowFrontEnd)fe!;
        using var engine = createEngine();
        if (scene == "Showcase" && !engine.Scenes.HasScene(scene))
        {
            log.Write("This build has no \"Showcase\" scene; measuring the built-in benchmark archipelago instead.");
            engine.Scenes = new CompositeSceneProvider(engine.Scenes, new CodeSceneProvider().Add(BenchmarkScene.Name, BenchmarkScene.Build));
            scene = BenchmarkScene.Name;
        }
        if (!engine.LoadSceneNow(scene))
        {
            Console.Error.WriteLine($"The render benchmark couldn't load the scene \"{scene}\".");
            return 1;
        }

        if (menuPage is not null) ShowPage(engine, menuPage);

        // The mission scene in play, measured in the same run against the same empty frame. The menu's own
        // measurement leaves it out: switching engines every block makes the renderer allocate for the switch.
        string? gameProblem = "the menu is measured alone";
        using var game = scene == "Home" ? null : GameFrameBench.Start(engine.Scenes, out gameProblem);
        if (game is null && scene != "Home") log.Write($"No game-frame-ms: {gameProblem}.");

        const float Dt = 1f / 60f;
        long ignored = 0;
        for (int i = 0; i < WarmupFrames; i++)
        {
            ShowcaseFrame(frontEnd, engine, Dt, ref ignored);
            if (game is not null) ShowcaseFrame(frontEnd, game, Dt, ref ignored);
            frontEnd.DrawEmptyFrame();
        }

        var empty = new double[Blocks * FramesPerBlock];
        var showcase = new double[Blocks * FramesPerBlock];
        var gameFrames = new double[game is null ? 0 : Blocks * FramesPerBlock];
        long allocated = 0, hostAllocated = 0, gameAllocated = 0, gameHost = 0;
        int gameDrawCalls = 0;
        var sw = new Stopwatch();
        int e = 0, s = 0, g = 0;
        for (int b = 0; b < Blocks; b++)
        {
            for (int i = 0; i < FramesPerBlock; i++)
            {
                sw.Restart();
                frontEnd.DrawEmptyFrame();
                empty[e++] = sw.Elapsed.TotalMilliseconds;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                sw.Restart();
                ShowcaseFrame(frontEnd, engine, Dt, ref hostAllocated);
                showcase[s++] = sw.Elapsed.TotalMilliseconds;
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (game is null) continue;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                sw.Restart();
                ShowcaseFrame(frontEnd, game, Dt, ref gameHost);
                gameFrames[g++] = sw.Elapsed.TotalMilliseconds;
            }
            gameAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
            gameDrawCalls = frontEnd.LastDrawCalls;
        }
        double emptyMs = Median(empty), showcaseMs = Median(showcase);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "empty-frame-ms: {0:0.000}", emptyMs));
        Console.WriteLine(string.Format(inv, "showcase-frame-ms: {0:0.000}", showcaseMs));
        Console.WriteLine(string.Format(inv, "showcase-to-empty: {0:0.00}", showcaseMs / Math.Max(1e-6, emptyMs)));
        Console.WriteLine(string.Format(inv, "showcase-allocated-bytes-per-frame: {0:0}", allocated / (double)(Blocks * FramesPerBlock)));
        Console.WriteLine(string.Format(inv, "window-allocated-bytes-per-frame: {0:0}", hostAllocated / (double)(Blocks * FramesPerBlock)));
        Console.WriteLine(string.Format(inv, "showcase-draw-calls: {0}", frontEnd.LastDrawCalls));
        Console.WriteLine(string.Format(inv, "showcase-triangles: {0}", frontEnd.LastTriangles));
        if (game is not null)
        {
            double gameMs = Median(gameFrames);
            Console.WriteLine(string.Format(inv, "game-frame-ms: {0:0.000}", gameMs));
            Console.WriteLine(string.Format(inv, "game-to-empty: {0:0.00}", gameMs / Math.Max(1e-6, emptyMs)));
            Console.WriteLine(string.Format(inv, "game-allocated-bytes-per-frame: {0:0}", (gameAllocated - gameHost) / (double)(Blocks * FramesPerBlock)));
            Console.WriteLine(string.Format(inv, "game-draw-calls: {0}", gameDrawCalls));
            Console.WriteLine($"game: level {GameFrameBench.Level} in play, at {game.Time.ElapsedTime:0.0} s of game time");
        }
        Console.WriteLine(menuPage is null ? $"scene: {scene}" : $"scene: {scene}, page {menuPage}");
        Console.WriteLine($"anti-aliasing: {frontEnd.AntiAliasDescription} (samples {SampleCount()})");
        return 0;
    }

    // The page is switched directly, so the measurement writes nothing into the player's saved page.
    static void ShowPage(GameEngine engine, string page)
    {
        engine.RunFrame(1f / 60f);
        var canvas = engine.ActiveScene?.Find("/Canvas");
        if (canvas is null) return;
        foreach (var child in canvas.Transform.Children)
            if (child.GameObject.Name.EndsWith("Canvas", StringComparison.Ordinal)) child.GameObject.SetActive(child.GameObject.Name == page);
    }

    // What the driver granted, which may be fewer samples than asked for.
    static int SampleCount()
    {
        int samples = 0;
        try { unsafe { GlSamples(0x80A9, &samples); } }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
        return samples;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    static extern unsafe void GlSamples(int name, int* value);

    // The window's own share of the allocations (input, drawing, sound) is counted apart from the game's.
    static void ShowcaseFrame(WindowFrontEnd frontEnd, GameEngine engine, float dt, ref long hostAllocated)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        frontEnd.BeginFrame(engine);
        long b = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrame(dt);
        long c = GC.GetAllocatedBytesForCurrentThread();
        frontEnd.EndFrame(engine);
        hostAllocated += (b - a) + (GC.GetAllocatedBytesForCurrentThread() - c);
    }

    static double Median(double[] values)
    {
        var copy = (double[])values.Clone();
        Array.Sort(copy);
        int n = copy.Length;
        return n == 0 ? 0 : n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }
}
