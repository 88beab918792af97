/*
 * Plays the game on a small probe scene with a data folder of its own and checks exit codes, error
 * lines, the saved store and the dumps. Most tests call the command line inside the test process
 * through Run, SetUp or RunScript, which collect errors in one writer. Those that need real
 * standard error or real signals start a separate process through StartGame. SetUp must come
 * before the run being checked, since it both fills the store and empties the error writer. Each
 * test instance has its own folder, which Dispose removes.
 */
using System.Diagnostics;
using System.Text.Json;
using Dalga.Desktop.Host;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Runs of the real program that used to crash, hang, lose progress or report success for a broken script:
/// a second copy on one data folder, outputs aimed at the store, dumps nobody can write, signals.
/// </summary>
public sealed class HostileRunTests : IDisposable
{
    // A canvas with a visible button under a plain label, a hidden one, a locked one, one under a picture, and a boat.
    const string Scene = """
        { "format": 1, "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ],
            "children": [
              { "name": "Play", "rect": { "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Hidden", "active": false, "rect": { "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Locked", "rect": { "pos": [0, 100], "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button", "Interactable": false } ] },
              { "name": "Title", "rect": { "size": [200, 40] }, "components": [ { "type": "Label", "Text": "Dalga" } ] },
              { "name": "Under", "rect": { "pos": [0, -100], "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Sheet", "rect": { "pos": [0, -100], "size": [300, 100] }, "components": [ { "type": "Image" } ] }
            ] },
          { "name": "Boat", "tag": "Ship", "position": [0, 0, -37] } ] }
        """;

    /// <summary>
    /// The random part keeps tests that run at the same time from sharing a store or a lock.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "dalga-hostile-run-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter _error = new();

    public HostileRunTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(_root, "scenes", "Probe.json"), Scene);
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind, so cleaning up
        // does not fail a test that passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    string DataDir => Path.Combine(_root, "data");
    string Store => Path.Combine(DataDir, PreferenceStore.DefaultFileName);
    string At(string name) => Path.Combine(_root, name);
    /// <summary>
    /// Splits the whole writer again at each use, so it covers everything written since the last
    /// clearing.
    /// </summary>
    string[] ErrorLines => _error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    int Run(params string[] args) => RunIn(DataDir, args);

    /// <summary>
    /// A run that only prepares the store. It must exit with 0, and its error text is thrown away
    /// so that ErrorLines later holds only the run under test.
    /// </summary>
    void SetUp(params string[] args)
    {
        int code = Run(args);
        Assert.True(code == 0, $"exit {code}: {_error}");
        _error.GetStringBuilder().Clear();
    }

    /// <summary>
    /// Sets no frame limit, so callers have to bound the run themselves, with --frames or with a
    /// script.
    /// </summary>
    int RunIn(string dataDir, string[] args)
        => GameCommandLine.Run(
            [.. args, "--headless", "--scenes-dir", Path.Combine(_root, "scenes"), "--scene", "Probe", "--data-dir", dataDir],
            new RunnerEnvironment { Error = _error, Output = new StringWriter(), LogToConsole = false });

    /// <summary>
    /// The script always has the name s.txt, and the tests rely on it: script errors are expected
    /// to start with "error: s.txt".
    /// </summary>
    int RunScript(string script, params string[] args)
    {
        File.WriteAllText(At("s.txt"), script);
        return Run([.. args, "--script", At("s.txt")]);
    }

    /// <summary>
    /// Each row pairs a script with text its one error line must contain. A "log after" behind the
    /// bad line is a tripwire: if the word reaches the log, the script went on. In the covered row,
    /// Sheet has the same position as Under, is larger (300 by 100 against 200 by 60) and comes
    /// later among the children. The centre (640, 260) is Under's offset of -100 taken from (640,
    /// 360).
    /// </summary>
    public static TheoryData<string, string> BadScriptLines => new()
    {
        { "frames 2\nclick /Canvas/Nothing\nlog after", "line 2: click /Canvas/Nothing: not clickable, there is no such object" },
        { "click /Canvas/Title", "line 1: click /Canvas/Title: not clickable, it has no Button" },
        { "click /Canvas/Hidden\nlog after", "line 1: click /Canvas/Hidden: a player could not press it: it is hidden (inactive)" },
        { "click /Canvas/Locked\nlog after", "line 1: click /Canvas/Locked: a player could not press it: it is not interactable" },
        { "click /Canvas/Under\nlog after", "line 1: click /Canvas/Under: a player could not press it: it is covered by /Canvas/Sheet at its centre (640, 260)" },
        { "teleport /Raft 1 0 1", "line 1: teleport /Raft: there is no such object in scene \"Probe\"" },
        { "screenshot shot.png", "line 1: screenshot shot.png not saved" },
        { "ad finish", "line 1: ad finish: No ad is showing." },
        { "ad close", "line 1: ad close: No ad is showing." },
        { "key Foo down", "line 1: key: 'Foo' is not a key name" },
        { "teleport /Boat 6.9e10 0 0", "line 1: teleport: X must be from -1000000 to 1000000, not 6.9e10" },
        { "teleport /Boat 0 0 -1e20", "line 1: teleport: Z must be from -1000000 to 1000000, not -1e20" },
    };

    [Theory]
    [MemberData(nameof(BadScriptLines))]
    public void A_script_line_that_cannot_do_its_work_fails_the_run_with_one_line(string script, string expected)
    {
        int code = RunScript(script);

        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        var line = Assert.Single(ErrorLines);
        Assert.Contains(expected, line);
        Assert.StartsWith("error: s.txt", line);
        // A line found wrong while reading the script stops the run before anything is opened; one found wrong
        // while running stops the script there.
        string log = Path.Combine(DataDir, "dalga.log");
        // If the script was refused while being read, there may be no log at all, and then there
        // is nothing to check.
        if (File.Exists(log)) Assert.DoesNotContain("after", File.ReadAllLines(log));
    }

    [Fact]
    public async Task A_failed_expectation_says_so_in_exactly_one_line_on_standard_error()
    {
        // The scene's Title label reads "Dalga", so this expectation is bound to fail.
        File.WriteAllText(At("s.txt"), "expect /Canvas/Title text Deniz\n");

        // Runs as a process of its own, so what is counted is the program's real standard error,
        // not a writer handed to it.
        using var game = StartGame("--frames", "5", "--script", At("s.txt"));
        await game.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        string errors = await game.Errors;

        Assert.Equal(GameCommandLine.ExitExpectationFailed, game.Process.ExitCode);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 1: /Canvas/Title text is \"Dalga\", not \"Deniz\"", line);
        // The failure must also be in the log file, although standard error carries it only once.
        Assert.Contains("expectation failed: /Canvas/Title", File.ReadAllText(Path.Combine(DataDir, "dalga.log")));
    }

    /// <summary>
    /// Owns a started game. Both output streams are read from the moment it is created, because a
    /// child that fills an unread pipe stops at its next write. Dispose kills a game that is still
    /// running, so a failed assertion leaves no process holding the data folder.
    /// </summary>
    sealed class RunningGame(Process process) : IDisposable
    {
        public Process Process { get; } = process;
        public Task<string> Output { get; } = process.StandardOutput.ReadToEndAsync();
        public Task<string> Errors { get; } = process.StandardError.ReadToEndAsync();

        public void Dispose()
        {
            if (!Process.HasExited) Process.Kill();
            Process.Dispose();
        }
    }

    /// <summary>The real program in a process of its own, on this test's scene and data folder.</summary>
    RunningGame StartGame(params string[] args)
    {
        // A suite started under nohup hands its children a hang-up signal that is ignored, and a program keeps an
        // ignored signal ignored; the game is started with the default, as a player's terminal starts it.
        bool hangUpIgnored = SignalIgnored(1);
        // With the signal ignored, env becomes the program to start: it restores the default for
        // HUP and then runs dotnet, which moves into the argument list.
        var start = new ProcessStartInfo(hangUpIgnored ? "env" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The first two words are there only when env is the starter; from the path of the program
        // on, both cases are the same.
        string[] all = [.. (hangUpIgnored ? new[] { "--default-signal=HUP", "dotnet" } : []), Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll"), "--headless", "--scenes-dir", Path.Combine(_root, "scenes"),
            "--scene", "Probe", "--data-dir", DataDir, .. args];
        foreach (var a in all) start.ArgumentList.Add(a);
        return new RunningGame(Process.Start(start)!);
    }

    /// <summary>Whether this process ignores signal <paramref name="number"/> (Linux: the SigIgn mask of /proc/self/status).</summary>
    static bool SignalIgnored(int number)
    {
        // Systems other than Linux are taken as not ignoring the signal, and the game is then
        // started directly.
        if (!OperatingSystem.IsLinux()) return false;
        // The mask is hexadecimal, and signal n has bit n - 1. For HUP, number 1, that is the
        // lowest bit: a mask ending in 1 means ignored, one ending in 0 or 2 does not.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (number - 1))) != 0;
        return false;
    }

    /// <summary>
    /// Each row gives an option, a name inside the data folder and part of the expected error. The
    /// name "." stands for the folder itself. The last row puts a plain file where a parent folder
    /// is needed, and checks only that the error names the option.
    /// </summary>
    public static TheoryData<string, string, string> OutputsOnTheStore => new()
    {
        { "--log", "prefs.json", "is the game's own saved store" },
        { "--dump-prefs", "prefs.json", "is the game's own saved store" },
        { "--dump-state", "prefs.json.bak", "is the game's own saved store" },
        { "--log", "dalga.lock", "is the game's own lock file" },
        { "--dump-state", ".", "is a folder" },
        { "--dump-prefs", "file.txt/prefs-dump.json", "--dump-prefs " },
    };

    [Theory]
    [MemberData(nameof(OutputsOnTheStore))]
    public void Outputs_that_would_destroy_the_store_or_cannot_be_written_are_refused_before_the_run(string option, string inData, string expected)
    {
        // Saves Level 5, while the run under test asks for Level 9. Unchanged bytes in the store
        // therefore show that the refusal came before any save.
        SetUp("--set", "Level=5", "--frames", "2");
        var before = File.ReadAllBytes(Store);
        File.WriteAllText(Path.Combine(DataDir, "file.txt"), "a file, not a folder");
        string target = Path.Combine(DataDir, inData);

        int code = Run(option, target, "--set", "Level=9", "--frames", "2");

        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        var line = Assert.Single(ErrorLines);
        Assert.Contains(expected, line);
        Assert.Equal(before, File.ReadAllBytes(Store));
    }

    [Fact]
    public void A_float_key_holding_nan_or_infinity_dumps_without_an_exception()
    {
        // Writes the store directly, since this test needs NaN and infinity in it before the game
        // starts.
        File.WriteAllText(Store, PreferenceFile.ToText(3,
        [
            new("Hiz", PrefValue.Of(float.NaN)), new("Donus", PrefValue.Of(float.PositiveInfinity)), new("Level", PrefValue.Of(4)),
        ]));

        int code = Run("--frames", "2", "--dump-prefs", At("prefs-dump.json"));

        Assert.True(code == 0, $"exit {code}: {_error}");
        using var dump = JsonDocument.Parse(File.ReadAllText(At("prefs-dump.json")));
        // JSON has no number for NaN or infinity, so the dump holds them as strings, while the
        // ordinary Level stays a number.
        Assert.Equal("NaN", dump.RootElement.GetProperty("Hiz").GetProperty("value").GetString());
        Assert.Equal("Infinity", dump.RootElement.GetProperty("Donus").GetProperty("value").GetString());
        Assert.Equal(4, dump.RootElement.GetProperty("Level").GetProperty("value").GetInt32());
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_2_touching_nothing()
    {
        SetUp("--set", "Level=5", "--frames", "2");
        var store = File.ReadAllBytes(Store);
        // The log is compared as well, because a second copy that merely opened it and added a
        // line would have touched the folder.
        var log = File.ReadAllBytes(Path.Combine(DataDir, "dalga.log"));

        DataFolderLock.Outcome outcome;
        int code;
        // The first copy holds the folder while the second starts.
        outcome = DataFolderLock.TryAcquire(DataDir, out var first, out _);
        // Leaving this block releases the lock, even if an assertion inside fails. Both holders
        // live in the test process, so the lock has to refuse a second taker within one process
        // too.
        using (first)
        {
            Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
            code = Run("--set", "Level=9", "--frames", "2");
        }

        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        Assert.Contains("another copy of the game is running", Assert.Single(ErrorLines));
        Assert.Equal(store, File.ReadAllBytes(Store));
        Assert.Equal(log, File.ReadAllBytes(Path.Combine(DataDir, "dalga.log")));

        // The lock file the first copy leaves behind blocks nobody once it is gone.
        Assert.True(File.Exists(DataFolderLock.PathIn(DataDir)));
        // SetUp asserts exit code 0, so this line is the check that the folder can be used again.
        SetUp("--set", "Level=9", "--frames", "2");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_runs_with_the_store_in_memory_and_says_so_once()
    {
        string folder = UnwritableFolder();

        // This run needs the EngineCreated hook, which RunIn does not offer. The hook keeps the
        // engine and starts capturing its log at creation, so the test can read the lines after
        // the run.
        GameEngine? engine = null;
        int code = GameCommandLine.Run(
            ["--headless", "--scenes-dir", Path.Combine(_root, "scenes"), "--scene", "Probe", "--data-dir", folder,
             "--set", "Level=6", "--frames", "2", "--dump-prefs", At("prefs-dump.json")],
            new RunnerEnvironment { Error = _error, Output = new StringWriter(), LogToConsole = false, EngineCreated = e => { engine = e; e.Log.Capture(); } });

        Assert.True(code == 0, $"exit {code}: {_error}");
        // The warning belongs in the engine's log and not on standard error; the next check allows
        // exactly one line there for the whole run.
        Assert.Empty(ErrorLines);
        var line = Assert.Single(engine!.Log.Lines);
        Assert.Contains("cannot be written", line);
        Assert.Contains("in memory only and writes no log file", line);
        using var dump = JsonDocument.Parse(File.ReadAllText(At("prefs-dump.json")));
        // The value given with --set still reaches the dump, so the store in memory works like a
        // saved one during the run.
        Assert.Equal(6, dump.RootElement.GetProperty("Level").GetProperty("value").GetInt32());
    }

    /// <summary>A folder this process cannot create files in: a read-only one, or for root (whom no mode bit stops) /sys.</summary>
    string UnwritableFolder()
    {
        string mine = At("readonly");
        Directory.CreateDirectory(mine);
        // Read and execute let the folder be listed and entered, but not gain files. Windows has
        // no such mode, so the step is skipped there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(mine, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        foreach (var candidate in new[] { mine, "/sys" })
        {
            try
            {
                // Tries a real write instead of relying on the mode. If it succeeds, as it does
                // for root in the first folder, the probe is removed and the next candidate is
                // tried.
                File.WriteAllText(Path.Combine(candidate, "probe"), "");
                File.Delete(Path.Combine(candidate, "probe"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return candidate;
            }
        }
        // Assert.Fail throws, so the return after it is never reached.
        Assert.Fail("no folder here refuses new files");
        return "";
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public async Task A_termination_signal_ends_the_run_like_a_normal_quit(string signal)
    {
        // No frame limit is given, so the signal is what has to end this run.
        using var game = StartGame("--set", "Level=7", "--set", "ToplamPara=250", "--dump-prefs", At("prefs-dump.json"));

        // Running, with its first save done; a bound, not a pace.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Store) && !game.Process.HasExited && DateTime.UtcNow < until) await Task.Delay(20);
        // Without a first save the signal would prove nothing, so the test stops here and tells a
        // game that exited early from one that is still running.
        Assert.True(File.Exists(Store), "the game never saved: " + (game.Process.HasExited ? await game.Errors : "still running"));
        // Process.Kill would send a signal that no program can handle, so the kill command is used
        // to send the named one.
        using (var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, game.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!)
            await kill.WaitForExitAsync();
        await game.Process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        string errors = await game.Errors;

        Assert.True(game.Process.ExitCode == 0, $"exit {game.Process.ExitCode}: {errors}");
        Assert.Equal("", errors);
        // The dump is written at the end of a normal run, from the values in memory; the store must hold the same.
        using var dump = JsonDocument.Parse(File.ReadAllText(At("prefs-dump.json")));
        // Reads the file itself, with the game gone. Level is compared with the dump instead of 7,
        // so the check holds whatever level the run ended on.
        Assert.Equal(PreferenceFile.ReadStatus.Ok, PreferenceFile.Read(Store, out var saved, out _, out _));
        Assert.Equal(dump.RootElement.GetProperty("Level").GetProperty("value").GetInt32(), saved["Level"].Int);
        Assert.Equal(250, saved["ToplamPara"].Int);
    }
}
