using System.Diagnostics;
using Dalga.Desktop.Tests.Window;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Surroundings that only a process of its own can have: a disk that refuses every write (the lock's id was flushed
/// again when the lock was let go, and the process died with 134), a HOME that points nowhere (exit 2 instead of a
/// run with the store in memory), and displays raylib crashed on (signal 11): a screen the server lacks, a host
/// that cannot be resolved. Each ends with 0, or with 1 and one line.
/// </summary>
public sealed class HostileProcessRunTests : IDisposable
{
    readonly TempFolder _root = new("dalga-hostile-process");

    public HostileProcessRunTests() => _root.Write("scenes/Probe.json", """{ "format": 1, "objects": [ { "name": "Boat", "tag": "Ship" } ] }""");

    public void Dispose() => _root.Dispose();

    static string Dll => Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");

    (int Code, string Stdout, string Stderr) Game(Dictionary<string, string?> environment, bool refuseWrites, params string[] args)
    {
        ProcessStartInfo psi;
        if (refuseWrites)
        {
            // Every file may be at most 0 bytes long: each write the game makes to a file fails, as on a full disk.
            // SIGXFSZ is ignored so the write fails instead of killing the process; the runtime's double-mapped code
            // pages live in a file too, so they are turned off.
            psi = new ProcessStartInfo("bash");
            foreach (var a in new[] { "-c", "trap '' XFSZ; ulimit -f 0; exec dotnet \"$@\"", "bash", Dll }) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(Dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        foreach (var (name, value) in environment)
            if (value is null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("the game did not end in time"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [SpecialFileFact]
    public void A_disk_that_refuses_every_write_leaves_the_run_playing_to_its_end()
    {
        string data = _root.Combine("data");
        var (code, _, stderr) = Game(new(), refuseWrites: true,
            "--headless", "--frames", "5", "--scenes-dir", _root.Combine("scenes"), "--scene", "Probe", "--data-dir", data, "--set", "Level=4");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("The preferences could not be saved", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    [SpecialFileFact]
    public void A_home_that_points_nowhere_runs_with_the_store_in_memory()
    {
        // /proc refuses new folders even to root, so the default data folder cannot be made.
        var (code, _, stderr) = Game(new() { ["HOME"] = "/proc/dalga-nowhere", ["XDG_DATA_HOME"] = null }, refuseWrites: false,
            "--headless", "--frames", "3", "--scenes-dir", _root.Combine("scenes"), "--scene", "Probe", "--set", "Level=4");

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("The data folder /proc/dalga-nowhere/.local/share/dalga cannot be written", line);
        Assert.Contains("keeps its preferences in memory only", line);
    }

    [Fact]
    public void A_stack_trace_in_a_players_log_names_no_folder_of_the_machine_that_built_the_game()
    {
        // The folder this checkout sits in, found from the test's own binaries.
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        while (checkout is not null && !File.Exists(Path.Combine(checkout.FullName, "Dalga.slnx"))) checkout = checkout.Parent;
        Assert.NotNull(checkout);

        var e = Assert.ThrowsAny<IOException>(() => Dalga.Engine.Persistence.CarefulFile.ReadAllBytes(_root.Combine("missing"), 1, "test file"));

        string trace = e.ToString();
        Assert.Contains("/_/src/Dalga.Engine/Persistence/CarefulFile.cs", trace);
        Assert.DoesNotContain(checkout!.FullName, trace);
    }

    [WindowFact]
    public void A_script_screenshot_onto_the_store_is_refused_and_the_store_stays()
    {
        string data = _root.Combine("data");
        _root.Write("shot.txt", $"frames 2\nscreenshot \"{Path.Combine(data, "sub", "..", "prefs.json")}\"\n");
        var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2), "--scenes-dir", _root.Combine("scenes"), "--scene", "Probe",
            "--data-dir", data, "--set", "Level=4", "--script", _root.Combine("shot.txt"));

        Assert.True(code == 2, $"exit {code}: {stderr}");
        Assert.Contains("is the game's own saved store", stderr);
        using var log = new EngineLog { ToConsole = false };
        using var store = Dalga.Engine.Persistence.PreferenceStore.OpenReadOnly(Path.Combine(data, "prefs.json"), log, Environment.CurrentManagedThreadId);
        Assert.Equal(4, store.GetInt("Level"));
    }

    [WindowFact]
    public void A_display_the_window_cannot_be_made_on_ends_the_run_with_1_and_one_line()
    {
        foreach (var (display, expected) in new[]
        {
            (WindowRun.Display + ".7", "names screen 7, but that X server has only screen 0"),
            ("nosuchhost.invalid:0", "no X server can be reached at DISPLAY=nosuchhost.invalid:0"),
        })
        {
            var (code, _, stderr) = Game(new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, refuseWrites: false,
                "--frames", "3", "--scenes-dir", _root.Combine("scenes"), "--scene", "Probe", "--data-dir", _root.Combine("data"));

            Assert.True(code == 1, $"DISPLAY={display}: exit {code}: {stderr}");
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: the window cannot be opened: ", line);
            Assert.Contains(expected, line);
        }
    }
}
