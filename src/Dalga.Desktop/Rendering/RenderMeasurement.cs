using System.Diagnostics;

namespace Dalga.Desktop.Rendering;

/// <summary>The window as the render benchmark drives it: an empty frame, the smoothing alone, and what it drew.</summary>
internal interface IBenchmarkWindow
{
    /// <summary>Clears the window and presents it, nothing else.</summary>
    void DrawEmptyFrame();

    /// <summary>Smooths the last 3D view again and presents it; false when the window does not smooth.</summary>
    bool DrawSmoothingFrame();

    /// <summary>What the last frame drew, as its passes recorded it.</summary>
    FramePasses LastFramePasses { get; }
}

/// <summary>One scene under measurement: a frame of it as a player gets it, and the counts of its last frame.</summary>
internal sealed class BenchmarkRun : IDisposable
{
    readonly Action _frame;
    readonly Func<(int DrawCalls, int Triangles)> _counts;
    readonly Action? _dispose;

    public BenchmarkRun(string name, Action frame, Func<(int DrawCalls, int Triangles)> counts, Action? dispose = null, Func<string>? describe = null)
    {
        Name = name;
        _frame = frame;
        _counts = counts;
        _dispose = dispose;
        Describe = describe;
    }

    public string Name { get; }

    /// <summary>What the scene held while it was measured, said after its last frame; null says nothing.</summary>
    public Func<string>? Describe { get; }

    public void Frame() => _frame();

    public (int DrawCalls, int Triangles) Counts() => _counts();

    public void Dispose() => _dispose?.Invoke();
}

/// <summary>The figures of one scene, all taken from that scene's own frames.</summary>
internal sealed record SceneFigures(string Name, double FrameMs, double EmptyMs, int DrawCalls, int Triangles, long Bytes, int Frames, FramePasses Passes, string? Note)
{
    /// <summary>Processor time of the whole process (the rasteriser's threads too) per frame, and per empty frame.</summary>
    public double CpuMs { get; init; }
    public double EmptyCpuMs { get; init; }

    public double BytesPerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;

    /// <summary>Blocks measured, and those of them in which nothing was allocated (an event of the level, such as a goal reached, allocates in its block).</summary>
    public int Blocks { get; init; }
    public int CleanBlocks { get; init; }

    /// <summary>The frame against the empty frames measured between its own blocks.</summary>
    public double ToEmpty => FrameMs / Math.Max(1e-6, EmptyMs);
}

/// <summary>What a whole measurement found.</summary>
internal sealed record RenderFigures(double EmptyMs, double? SmoothingMs, IReadOnlyList<SceneFigures> Scenes, IReadOnlyList<string> Skipped)
{
    /// <summary>Processor time of an empty frame, every thread of the process.</summary>
    public double EmptyCpuMs { get; init; }
}

/// <summary>
/// The render benchmark's method, apart from the window so that it can be checked: each scene is opened in turn,
/// warmed up, then measured in blocks interleaved with blocks of empty frames and of smoothing-only frames, so
/// that other load on the machine falls on all alike. Everything a scene's line says comes from that scene's
/// own frames: its time, its draw calls and triangles (read after its last frame, before the next scene is
/// opened), and the bytes allocated on every thread of the process while its frames ran.
/// </summary>
internal static class RenderMeasurement
{
    /// <param name="WarmupMs">The warm-up lasts this long at least: what a scene starts on a wall-clock timer
    /// (an advertisement loading) is done before it is measured.</param>
    public sealed record Plan(int WarmupFrames = 90, double WarmupMs = 3000, int Blocks = 12, int FramesPerBlock = 40);

    /// <param name="scenes">Opens each scene when its turn comes: a run, or null with the reason it cannot be measured.</param>
    /// <param name="allocatedBytes">Bytes allocated so far by the whole process, every thread.</param>
    /// <param name="elapsedMs">A clock in milliseconds.</param>
    public static RenderFigures Measure(IBenchmarkWindow window, IReadOnlyList<Func<(BenchmarkRun? Run, string? Problem)>> scenes,
        Plan plan, Func<long>? allocatedBytes = null, Func<double>? elapsedMs = null, Func<double>? cpuMs = null)
    {
        cpuMs ??= ProcessCpuMs;
        double emptyCpu = 0;
        int emptyCount = 0;
        allocatedBytes ??= () => GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        elapsedMs ??= () => clock.Elapsed.TotalMilliseconds;
        int perScene = plan.Blocks * plan.FramesPerBlock;
        var allEmpty = new List<double>();
        var allSmoothing = new List<double>();
        var results = new List<SceneFigures>();
        var skipped = new List<string>();
        foreach (var open in scenes)
        {
            var (run, problem) = open();
            if (run is null)
            {
                skipped.Add(problem ?? "a scene could not be opened");
                continue;
            }
            using (run)
            {
                double warmupStart = elapsedMs();
                for (int i = 0; i < plan.WarmupFrames; i++)
                {
                    run.Frame();
                    Empty(window);
                    window.DrawSmoothingFrame();
                }
                // The rest of the warm-up is empty frames, so that the scene's own time does not run on into the
                // next event of its level while what started on a timer finishes.
                while (elapsedMs() - warmupStart < plan.WarmupMs) Empty(window);
                // What finished meanwhile is handed to the scene at its next frames.
                for (int i = 0; i < 10; i++) run.Frame();
                var empty = new double[perScene];
                var frames = new double[perScene];
                var smoothing = new List<double>(perScene);
                long bytes = 0;
                double cpu = 0, ownEmptyCpu = 0;
                int clean = 0;
                var passes = FramePasses.None;
                int e = 0, f = 0;
                for (int b = 0; b < plan.Blocks; b++)
                {
                    double c0 = cpuMs();
                    for (int i = 0; i < plan.FramesPerBlock; i++)
                    {
                        double t = elapsedMs();
                        Empty(window);
                        empty[e++] = elapsedMs() - t;
                    }
                    ownEmptyCpu += cpuMs() - c0;
                    // The smoothing is timed on the picture this scene last drew: its cost follows the edges in it.
                    for (int i = 0; i < plan.FramesPerBlock; i++)
                    {
                        double t = elapsedMs();
                        if (!window.DrawSmoothingFrame()) break;
                        smoothing.Add(elapsedMs() - t);
                    }
                    // The processor-time readings allocate, so they are taken outside the allocation count.
                    double c1 = cpuMs();
                    long before = allocatedBytes();
                    for (int i = 0; i < plan.FramesPerBlock; i++)
                    {
                        double t = elapsedMs();
                        run.Frame();
                        frames[f++] = elapsedMs() - t;
                    }
                    long blockBytes = allocatedBytes() - before;
                    bytes += blockBytes;
                    if (blockBytes == 0) clean++;
                    cpu += cpuMs() - c1;
                    passes |= window.LastFramePasses;
                }
                var (drawCalls, triangles) = run.Counts();
                allEmpty.AddRange(empty);
                allSmoothing.AddRange(smoothing);
                results.Add(new SceneFigures(run.Name, Median(frames), Median(empty), drawCalls, triangles,
                    bytes, perScene, passes, run.Describe?.Invoke()) { CpuMs = cpu / perScene, EmptyCpuMs = ownEmptyCpu / perScene, Blocks = plan.Blocks, CleanBlocks = clean });
                emptyCpu += ownEmptyCpu;
                emptyCount += perScene;
            }
        }
        double emptyMs = Median(allEmpty);
        double? smoothingMs = allSmoothing.Count == 0 ? null : Math.Max(0, Median(allSmoothing) - emptyMs);
        return new RenderFigures(emptyMs, smoothingMs, results, skipped) { EmptyCpuMs = emptyCount == 0 ? 0 : emptyCpu / emptyCount };
    }

    // An empty frame that drew anything beyond clearing and presenting would flatter every ratio against it.
    static void Empty(IBenchmarkWindow window)
    {
        window.DrawEmptyFrame();
        if (window.LastFramePasses != FramePasses.Clear)
            throw new InvalidOperationException($"the empty frame drew {FramePassNames.Describe(window.LastFramePasses)}; it may only clear and present");
    }

    static double ProcessCpuMs()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalMilliseconds;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return 0;
        var copy = values.ToArray();
        Array.Sort(copy);
        int n = copy.Length;
        return n % 2 == 1 ? copy[n / 2] : (copy[n / 2 - 1] + copy[n / 2]) / 2;
    }
}
