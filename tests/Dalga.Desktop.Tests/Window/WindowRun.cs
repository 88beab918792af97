using System.Diagnostics;

namespace Dalga.Desktop.Tests.Window;

/// <summary>
/// Finds a display for the window tests: the session's own, or Xvfb through xvfb-run. Where neither exists
/// the tests are skipped with the reason, unless DALGA_REQUIRE_DISPLAY=1 (set by CI) makes that a failure.
/// </summary>
internal static class WindowRun
{
    public static readonly bool HasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static readonly string? XvfbRun = FindOnPath("xvfb-run");

    public static bool Required => Environment.GetEnvironmentVariable("DALGA_REQUIRE_DISPLAY") == "1";

    public static string? Unavailable => HasDisplay || XvfbRun is not null ? null
        : "no display and no xvfb-run (install the xvfb package)";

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

    // xvfb-run picks a free server number by looking for one, so two started at once can pick the same one and
    // one of them fails; window runs of this process go one at a time.
    static readonly object _oneWindowAtATime = new();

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
        ProcessStartInfo psi;
        if (HasDisplay)
        {
            psi = new ProcessStartInfo("dotnet");
        }
        else
        {
            psi = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException(Unavailable));
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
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
}
