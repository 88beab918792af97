using System.Diagnostics;

namespace Dalga.Desktop.Tests.Window;

/// <summary>
/// Finds a display for the window tests: the session's own, or an Xvfb server of this test process. Where neither
/// exists the tests are skipped with the reason, unless DALGA_REQUIRE_DISPLAY=1 (set by CI) makes that a failure.
/// </summary>
internal static class WindowRun
{
    public static readonly bool HasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static readonly string? Xvfb = FindOnPath("Xvfb");

    public static bool Required => Environment.GetEnvironmentVariable("DALGA_REQUIRE_DISPLAY") == "1";

    public static string? Unavailable => HasDisplay || Xvfb is not null ? null
        : "no display and no Xvfb (install the xvfb package)";

    static string? FindOnPath(string name)
    {
        if (OperatingSystem.IsWindows()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // Window runs of this process go one at a time, each with the screen to itself.
    static readonly object _oneWindowAtATime = new();

    // One X server for every window run of this process, started at the first. An xvfb-run per run looked for a
    // free server number beside other processes doing the same, and under load its own clean-up could fail and
    // turn the game's exit code into its own, which says nothing about the game.
    static readonly Lazy<string> _ownDisplay = new(StartXvfb, LazyThreadSafetyMode.ExecutionAndPublication);

    static string StartXvfb()
    {
        var psi = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException(Unavailable))
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // With -displayfd the server takes the first free display number itself and writes it out once it
        // accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromMinutes(1)) || !int.TryParse(number.Result?.Trim(), out int display))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"Xvfb did not start: {(errors.IsCompleted ? errors.Result : "no answer within a minute")}");
        }
        _ = server.StandardOutput.ReadToEndAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        };
        return ":" + display.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The display window runs use: the session's own, or this process's Xvfb (started on first use).</summary>
    public static string Display => HasDisplay ? Environment.GetEnvironmentVariable("DISPLAY") ?? "" : _ownDisplay.Value;

    /// <summary>Runs the built game with these arguments in a window, under Xvfb when the session has no display.</summary>
    public static (int Code, string Stdout, string Stderr) Game(TimeSpan timeout, params string[] args)
    {
        lock (_oneWindowAtATime) return GameNow(timeout, null, args);
    }

    /// <summary>As <see cref="Game(TimeSpan, string[])"/>, with these variables added to the game's environment.</summary>
    public static (int Code, string Stdout, string Stderr) Game(TimeSpan timeout, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        lock (_oneWindowAtATime) return GameNow(timeout, environment, args);
    }

    static (int Code, string Stdout, string Stderr) GameNow(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet");
        if (!HasDisplay) psi.Environment["DISPLAY"] = _ownDisplay.Value;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        if (environment is not null) foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(true); throw new TimeoutException("the game did not end in time"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A test that needs a real window; skipped (with the reason) where none can be had, unless CI requires it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.Unavailable is { } why && !WindowRun.Required) Skip = why;
    }

    /// <param name="needs">What the test also needs of the platform; skipped, with the reason, without it.</param>
    public WindowFactAttribute(Needs needs) : this()
    {
        if (Skip is null && PlatformFactAttribute.Missing(needs) is { } why) Skip = why;
    }
}
