/*
 * Measures what the game's start costs over a bare raylib window by launching copies of this same
 * program. The parent side, Run, calls TryStart for each copy, which sets the probe variable to
 * the mode, times the copy until it prints the first-frame marker on standard output, and reads
 * its peak memory from that line. BareWindow is the child side of the "bare" mode. Any failed copy
 * ends the benchmark with an error code and no medians.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Dalga.Desktop.Host;

/// <summary>
/// <c>--benchmark startup</c>: starts this program again and again, alternating a bare window (open, show one
/// frame, exit) with the game up to its first shown frame, and prints the medians and peak memory of both.
/// Both modes are timed from the moment the process is started, by this parent, so the runtime's own start
/// is in both alike.
/// </summary>
public static class StartupBenchmark
{
    const int Runs = 7;
    static readonly TimeSpan _childTimeout = TimeSpan.FromSeconds(90);

    public static int Run(RunOptions options, RunnerEnvironment env)
    {
        // All copies share this temporary data directory, so only the first scene start finds it
        // empty.
        var data = Directory.CreateTempSubdirectory("dalga-startup-");
        try
        {
            var bare = new List<(double Ms, long Kb)>();
            var scene = new List<(double Ms, long Kb)>();
            // The first game start has an empty cache; it is reported on its own and left out of the medians.
            if (!TryStart(options, "scene", data.FullName, env, out var cold)) return GameCommandLine.ExitError;
            // The first bare start is run and its numbers dropped, so neither median includes a
            // first start.
            if (!TryStart(options, "bare", data.FullName, env, out _)) return GameCommandLine.ExitError;
            // Alternating the modes spreads a change in machine load over both rather than skewing
            // one.
            for (int i = 0; i < Runs; i++)
            {
                if (!TryStart(options, "bare", data.FullName, env, out var b)) return GameCommandLine.ExitError;
                if (!TryStart(options, "scene", data.FullName, env, out var s)) return GameCommandLine.ExitError;
                bare.Add(b);
                scene.Add(s);
            }
            // ConvertAll makes new lists, so the sorting inside Median leaves the recorded pairs
            // in run order.
            double bareMs = Median(bare.ConvertAll(r => r.Ms)), sceneMs = Median(scene.ConvertAll(r => r.Ms));
            double bareMb = Median(bare.ConvertAll(r => r.Kb / 1024.0)), sceneMb = Median(scene.ConvertAll(r => r.Kb / 1024.0));
            var o = env.Output;
            o.WriteLine(Invariant($"startup scene={options.Scene} runs={Runs} (median of each, interleaved; load average {LoadAverage()})"));
            o.WriteLine(Invariant($"bare-window-ms {bareMs:0}"));
            o.WriteLine(Invariant($"first-frame-ms {sceneMs:0}"));
            o.WriteLine(Invariant($"ratio {sceneMs / bareMs:0.00}"));
            o.WriteLine(Invariant($"bare-window-peak-mb {bareMb:0}"));
            o.WriteLine(Invariant($"first-frame-peak-mb {sceneMb:0}"));
            o.WriteLine(Invariant($"peak-ratio {sceneMb / bareMb:0.00}"));
            o.WriteLine(Invariant($"first-frame-empty-cache-ms {cold.Ms:0}"));
            return GameCommandLine.ExitOk;
        }
        finally
        {
            // A failed cleanup is ignored so that it doesn't replace the benchmark's own result.
            try { data.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The bare window a probed copy opens in "bare" mode: what raylib alone costs to show a frame.</summary>
    public static int BareWindow(RunOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Dalga");
        // Leaving without the marker makes the parent report a run that ended before showing a
        // frame.
        if (!Raylib.IsWindowReady()) return GameCommandLine.ExitError;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(38, 50, 64, 255));
        Raylib.EndDrawing();
        // Reported after EndDrawing has presented the frame and before CloseWindow, so teardown is
        // not in the measured time.
        StartupClock.ReportProbe();
        Raylib.CloseWindow();
        return GameCommandLine.ExitOk;
    }

    static bool TryStart(RunOptions options, string mode, string dataDir, RunnerEnvironment env, out (double Ms, long Kb) result)
    {
        result = default;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string exe = Environment.ProcessPath ?? "dotnet";
        psi.FileName = exe;
        // Started as "dotnet Dalga.Desktop.dll": the same host with the same assembly.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(StartupBenchmark).Assembly.Location);
        // One frame is enough, and the copy must then exit by itself, since its exit code is
        // checked too.
        foreach (var a in new[] { "--scene", options.Scene, "--frames", "1", "--data-dir", dataDir,
                     "--width", options.Width.ToString(CultureInfo.InvariantCulture), "--height", options.Height.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (options.ScenesDir is not null) { psi.ArgumentList.Add("--scenes-dir"); psi.ArgumentList.Add(options.ScenesDir); }
        psi.Environment[StartupClock.ProbeVariable] = mode;

        // Started before the process is, so launching it and loading the runtime are counted.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) { env.Error.WriteLine("error: the startup benchmark couldn't start the game"); return false; }
        // Read in the background, since a copy that filled the error pipe would otherwise stall
        // while standard output is being read.
        var errors = p.StandardError.ReadToEndAsync();
        // Stays negative until the marker is seen, which tells a missing frame from a measured
        // one.
        double ms = -1;
        long kb = 0;
        var deadline = DateTime.UtcNow + _childTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var line = p.StandardOutput.ReadLine();
            if (line is null) break;
            // Only the first marker sets the time; later lines are still read, to keep the pipe
            // from filling.
            if (ms < 0 && line.StartsWith(StartupClock.FirstFrameMarker, StringComparison.Ordinal))
            {
                ms = sw.Elapsed.TotalMilliseconds;
                int eq = line.IndexOf('=');
                // A line ending in "peak-kb=51200" gives 51200; without a readable number kb stays
                // 0 and the time still counts.
                _ = eq > 0 && long.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out kb);
            }
        }
        if (!p.WaitForExit(_childTimeout))
        {
            p.Kill(entireProcessTree: true);
            env.Error.WriteLine($"error: the startup benchmark's {mode} run did not end within {_childTimeout.TotalSeconds:0} s");
            return false;
        }
        // Both are required: a copy that showed its frame but then exited with an error is not
        // counted.
        if (ms < 0 || p.ExitCode != 0)
        {
            string why = GameCommandLine.OneLine(errors.GetAwaiter().GetResult());
            string when = ms < 0 ? "before showing a frame" : "after showing its first frame";
            env.Error.WriteLine($"error: the startup benchmark's {mode} run ended with code {p.ExitCode} {when}{(why.Length > 0 ? ": " + why : "")}");
            return false;
        }
        result = (ms, kb);
        return true;
    }

    /// <summary>
    /// Sorts the list in place and needs at least one value. Seven values give index 3, the fourth
    /// smallest; four values average indexes 1 and 2.
    /// </summary>
    static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    static string LoadAverage()
    {
        // Keeps the first field, so "0.52 0.40 0.31" gives "0.52"; a missing file raises an
        // IOException and gives "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "unknown"; }
    }

    /// <summary>
    /// Keeps the decimal point in the printed figures whatever the machine's culture.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
