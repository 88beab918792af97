using System.Diagnostics;
using System.Globalization;

namespace Dalga.Desktop.Host;

/// <summary>
/// <c>--benchmark startup</c>: starts the game again and again, alternating a bare window (a plain raylib program
/// of its own, Dalga.BareWindow: open, show one frame, exit) with the game up to its first shown frame, and
/// prints the medians and peak memory of both. Both are timed from the moment the process is started, by this
/// parent, so the runtime's own start is in both alike, and both are started the same way: the same host, the
/// game's runtime settings, the same environment (with the compose table the game leaves unloaded left
/// unloaded for both). <c>--scene Game</c> starts level 8 in play, as the level page opens it.
/// </summary>
public static class StartupBenchmark
{
    const int Runs = 7;
    static readonly TimeSpan _childTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The bare window's program, built beside the game.</summary>
    public const string BareWindowAssembly = "Dalga.BareWindow.dll";

    /// <summary>The level a "Game" start plays, picked on the level page as a player would.</summary>
    public const int GameLevel = 8;

    public static int Run(RunOptions options, RunnerEnvironment env) => Run(options, env, _childTimeout);

    internal static int Run(RunOptions options, RunnerEnvironment env, TimeSpan childTimeout)
    {
        // A player's package has the game's own runtime and no dotnet to start the copies with.
        string dir = Path.GetDirectoryName(typeof(StartupBenchmark).Assembly.Location) ?? AppContext.BaseDirectory;
        if (!File.Exists(Path.Combine(dir, BareWindowAssembly)))
        {
            env.Error.WriteLine("error: --benchmark startup runs on a build from source (dotnet run -c Release); this copy of the game has no "
                + BareWindowAssembly + " beside it (a package's start is in its log: \"Started in ... ms\")");
            return GameCommandLine.ExitBadArguments;
        }
        var data = Directory.CreateTempSubdirectory("dalga-startup-");
        try
        {
            var bare = new List<(double Ms, long Kb)>();
            var scene = new List<(double Ms, long Kb)>();
            // The first game start has an empty cache; it is reported on its own and left out of the medians.
            if (!TryStart(StartInfo(options, "scene", data.FullName), "scene", childTimeout, env, out var cold)) return GameCommandLine.ExitError;
            if (!TryStart(StartInfo(options, "bare", data.FullName), "bare", childTimeout, env, out _)) return GameCommandLine.ExitError;
            for (int i = 0; i < Runs; i++)
            {
                if (!TryStart(StartInfo(options, "bare", data.FullName), "bare", childTimeout, env, out var b)) return GameCommandLine.ExitError;
                if (!TryStart(StartInfo(options, "scene", data.FullName), "scene", childTimeout, env, out var sc)) return GameCommandLine.ExitError;
                bare.Add(b);
                scene.Add(sc);
            }
            double bareMs = Median(bare.ConvertAll(r => r.Ms)), sceneMs = Median(scene.ConvertAll(r => r.Ms));
            double bareMb = Median(bare.ConvertAll(r => r.Kb / 1024.0)), sceneMb = Median(scene.ConvertAll(r => r.Kb / 1024.0));
            var o = env.Output;
            string what = options.Scene == "Game" ? $"Game, level {GameLevel} in play" : options.Scene;
            o.WriteLine(Invariant($"startup scene={what} runs={Runs} (median of each, interleaved; load average {LoadAverage()})"));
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
            try { data.Delete(true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>How a copy is started: "bare" is the plain raylib program, "scene" the game itself.</summary>
    internal static ProcessStartInfo StartInfo(RunOptions options, string mode, string dataDir)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string dir = Path.GetDirectoryName(typeof(StartupBenchmark).Assembly.Location) ?? AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Dalga.Desktop.dll");
        string width = options.Width.ToString(CultureInfo.InvariantCulture), height = options.Height.ToString(CultureInfo.InvariantCulture);
        psi.FileName = DotnetHost();
        if (mode == "bare")
        {
            // The game's runtime settings (its collector's budget among them) with the bare program's own code.
            foreach (var a in new[] { "exec", "--runtimeconfig", Path.Combine(dir, "Dalga.Desktop.runtimeconfig.json"),
                         "--depsfile", Path.Combine(dir, "Dalga.BareWindow.deps.json"), Path.Combine(dir, BareWindowAssembly), width, height })
                psi.ArgumentList.Add(a);
        }
        else
        {
            psi.ArgumentList.Add(game);
            foreach (var a in new[] { "--scene", options.Scene, "--frames", "1", "--data-dir", dataDir, "--width", width, "--height", height })
                psi.ArgumentList.Add(a);
            if (options.ScenesDir is not null) { psi.ArgumentList.Add("--scenes-dir"); psi.ArgumentList.Add(options.ScenesDir); }
            if (options.Scene == "Game")
            {
                // What the level page writes before it opens the mission: the level picked, and unlocked.
                psi.ArgumentList.Add("--set"); psi.ArgumentList.Add(Invariant($"Level={GameLevel}"));
                psi.ArgumentList.Add("--set"); psi.ArgumentList.Add(Invariant($"LevelButton={GameLevel}"));
            }
            psi.Environment[StartupClock.ProbeVariable] = mode;
        }
        // The game leaves the X compose table unloaded unless the player has set one; the bare window gets the
        // same, so the difference measured is the game's own.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XCOMPOSEFILE")) && (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
            psi.Environment["XCOMPOSEFILE"] = "/dev/null";
        return psi;
    }

    // The host this process runs on ("dotnet"), found from its own path when started through it.
    static string DotnetHost()
    {
        string? exe = Environment.ProcessPath;
        if (exe is not null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return exe;
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root is not null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }

    static bool TryStart(ProcessStartInfo psi, string mode, TimeSpan timeout, RunnerEnvironment env, out (double Ms, long Kb) result)
    {
        result = default;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) { env.Error.WriteLine("error: the startup benchmark couldn't start the game"); return false; }
        var errors = p.StandardError.ReadToEndAsync();
        double ms = -1;
        long kb = 0;
        // Read on a worker so that a copy that hangs without printing cannot hold this one past its limit.
        var marker = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith(StartupClock.FirstFrameMarker, StringComparison.Ordinal)) continue;
                double at = sw.Elapsed.TotalMilliseconds;
                int eq = line.IndexOf('=');
                long k = 0;
                _ = eq > 0 && long.TryParse(line.AsSpan(eq + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out k);
                Volatile.Write(ref kb, k);
                Volatile.Write(ref ms, at);
                p.StandardOutput.ReadToEnd();
                return;
            }
        });
        bool ended = marker.Wait(timeout) && p.WaitForExit(Math.Max(1, (int)(timeout - sw.Elapsed).TotalMilliseconds));
        if (!ended)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            string said = Volatile.Read(ref ms) < 0 ? "printed nothing" : "did not end";
            env.Error.WriteLine($"error: the startup benchmark's {mode} run {said} within {timeout.TotalSeconds:0} s and was ended");
            return false;
        }
        ms = Volatile.Read(ref ms);
        if (ms < 0 || p.ExitCode != 0)
        {
            string why = GameCommandLine.OneLine(errors.GetAwaiter().GetResult());
            string when = ms < 0 ? "before showing a frame" : "after showing its first frame";
            env.Error.WriteLine($"error: the startup benchmark's {mode} run ended with code {p.ExitCode} {when}{(why.Length > 0 ? ": " + why : "")}");
            return false;
        }
        result = (ms, Volatile.Read(ref kb));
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
