/*
 * Feeds the game's command line one awkward argument or file at a time, inside the test process,
 * and checks the exit code, the error line and what is left on disk. The constructor plays one
 * good run in a temporary folder so that a store with known values exists. A row's name then goes
 * through Arrange, which builds its files and returns the arguments, and Run adds the fixed
 * options. The row names in the theory and in Arrange's switch must match exactly. The runs of one
 * test write to the same error writer, so it has to be emptied between setup and the run being
 * checked.
 */
using Dalga.Desktop.Host;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// Arguments and files that used to crash a run (exit 134), hang it, echo a file's content, or write where nobody
/// asked: response files that are folders or private files, scripts that never end, a scenes folder nobody may walk,
/// outputs that are links, devices or the game's own files under other names, and a data folder whose lock, log or
/// settings are not plain files. Every row ends cleanly (0 where the game can run, 2 with one line otherwise), the
/// player's store and the file behind any link stay exactly as they were, and nothing of a file's text is repeated.
/// </summary>
public sealed class HostileInputRunTests : IDisposable
{
    const string Scene = """{ "format": 1, "objects": [ { "name": "Boat", "tag": "Ship" } ] }""";
    /// <summary>
    /// The theory searches the error line for "hunter2", so a change to this text must be made
    /// there too, or the check passes without testing anything.
    /// </summary>
    const string Secret = "password=hunter2";

    /// <summary>
    /// xUnit makes a new instance for each row, so every row starts with its own folder and store.
    /// </summary>
    readonly TempFolder _root = new("dalga-hostile-input");
    readonly StringWriter _error = new();

    public HostileInputRunTests()
    {
        _root.Write("scenes/Probe.json", Scene);
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(At("precious.txt"), "the player's own file");
        // Leaves the values that the theory looks for at its end: Level 4 and ToplamPara 900. The
        // scene file and the data folder have to be there before this run.
        Assert.Equal(0, Run("--set", "Level=4", "--set", "ToplamPara=900"));
        // Empties the writer so that a later Assert.Single counts only the lines of the run under
        // test.
        _error.GetStringBuilder().Clear();
    }

    public void Dispose() => _root.Dispose();

    string DataDir => _root.Combine("data");
    string InData(string name) => Path.Combine(DataDir, name);
    string At(string name) => _root.Combine(name);

    int Run(params string[] args)
    {
        // A row that passes --scene itself gets neither default scene option. Only the direct
        // arguments are looked at, so a response file's words do not count here.
        string[] scene = args.Contains("--scene") ? [] : ["--scenes-dir", At("scenes"), "--scene", "Probe"];
        // Three frames bound a run that does play, and the explicit data folder keeps the tests
        // off the default one.
        return GameCommandLine.Run([.. args, .. scene, "--headless", "--frames", "3", "--data-dir", DataDir],
            new RunnerEnvironment { Error = _error, Output = new StringWriter(), LogToConsole = false });
    }

    /// <summary>
    /// Returns the path of the link, not of its target, so the result can be used directly as an
    /// output argument.
    /// </summary>
    string Link(string name, string target)
    {
        File.CreateSymbolicLink(At(name), target);
        return At(name);
    }

    /// <summary>Makes the fixture of one row and returns the run's arguments.</summary>
    string[] Arrange(string row)
    {
        switch (row)
        {
            case "@ a folder": return ["@" + At("scenes")];
            case "@ a private file":
                File.WriteAllText(At("private.txt"), Secret + "\n--headless\n");
                return ["@" + At("private.txt")];
            case "@ a FIFO": return ["@" + SpecialFiles.MakeFifo(At("args.fifo"))];
            case "@ a file whose words are values":
                // The first line is a valid option, so the refusal comes from the second. The
                // expected message quotes the first 24 characters of the long word,
                // "a-long-private-line-that", and then an ellipsis.
                File.WriteAllText(At("values.txt"), "--set Level=4\n--antialias a-long-private-line-that-must-not-be-repeated-whole\n");
                return ["@" + At("values.txt")];
            case "--script /dev/zero": return ["--script", "/dev/zero"];
            // Opening a FIFO for reading normally blocks until something opens it for writing, and
            // nothing here does, so a run that simply opened it would hang.
            case "--script a FIFO": return ["--script", SpecialFiles.MakeFifo(At("script.fifo"))];
            case "--script not UTF-8":
                // The expected "byte 13" counts from zero: "frames 1" and its newline fill bytes 0
                // to 8, "log " fills 9 to 12, and 0xFF, which never occurs in UTF-8, is byte 13.
                File.WriteAllBytes(At("s.txt"), [.. "frames 1\nlog "u8, 0xFF, (byte)'\n']);
                return ["--script", At("s.txt")];
            case "--scenes-dir /proc --scene Nope": return ["--scenes-dir", "/proc", "--scene", "Nope"];
            case "--frame-time 1e-9 with wait 1":
                File.WriteAllText(At("s.txt"), "wait 1\n");
                return ["--frame-time", "1e-9", "--script", At("s.txt")];
            case "--dump-state a link to a file": return ["--dump-state", Link("state.json", At("precious.txt"))];
            case "--dump-prefs a FIFO": return ["--dump-prefs", SpecialFiles.MakeFifo(At("prefs.fifo"))];
            case "--log a link to the data folder's prefs.json":
                // The link is on the folder, so prefs.json at the end of the path is a regular
                // file. Looking at the last name alone, or comparing path texts, would not show
                // that it is the store.
                Directory.CreateSymbolicLink(At("alias"), DataDir);
                return ["--log", Path.Combine(At("alias"), "prefs.json")];
            case "--dump-state the data folder's settings.json": return ["--dump-state", InData("settings.json")];
            case "--dump-prefs a hard link to prefs.json":
                // A hard link is an ordinary file entry with no target to follow, so only the
                // identity of the file gives it away. The wait makes sure the name exists before
                // the game starts.
                using (var ln = System.Diagnostics.Process.Start("ln", new[] { InData("prefs.json"), At("hard.json") })) ln.WaitForExit();
                return ["--dump-prefs", At("hard.json")];
            case "--log and --dump-state on one file": return ["--log", At("out.txt"), "--dump-state", At("out.txt")];
            case "dalga.lock a link to a file":
                // Creating a link fails if the name is taken, so the old file goes first;
                // File.Delete does nothing if there is none.
                File.Delete(InData("dalga.lock"));
                File.CreateSymbolicLink(InData("dalga.lock"), At("precious.txt"));
                return [];
            case "dalga.log a link to a file":
                File.Delete(InData("dalga.log"));
                File.CreateSymbolicLink(InData("dalga.log"), At("precious.txt"));
                return [];
            case "settings.json a FIFO":
                SpecialFiles.MakeFifo(InData("settings.json"));
                return [];
            case "settings.json with a byte that is not UTF-8":
                // Apart from the one bad byte inside a string the JSON is well formed, so the
                // encoding is what this row tests.
                File.WriteAllBytes(InData("settings.json"), [.. "{\"format\": 1, \"bindings\": {\"Throttle\": [\""u8, 0xFF, .. "\"]}}"u8]);
                return [];
            // A row renamed in only one of the two places fails here instead of running without
            // its fixture.
            default: throw new ArgumentException(row);
        }
    }

    /// <summary>
    /// Each row gives its name, the exit code, how the error line starts after "error: ", and a
    /// later part of that line. A null start means that standard error must stay empty.
    /// </summary>
    [SpecialFileTheory]
    [InlineData("@ a folder", 2, "the response file @", "is a folder, not a file")]
    [InlineData("@ a private file", 2, "the response file @", "line 1 is not an option of the game")]
    [InlineData("@ a FIFO", 2, "the response file @", "is a FIFO")]
    [InlineData("@ a file whose words are values", 2, "Argument 'a-long-private-line-that…'", "not recognized")]
    [InlineData("--script /dev/zero", 2, "cannot read the script /dev/zero", "is a character device")]
    [InlineData("--script a FIFO", 2, "cannot read the script", "is a FIFO")]
    [InlineData("--script not UTF-8", 2, "cannot read the script", "is not UTF-8 text (byte 13 cannot be read)")]
    [InlineData("--scenes-dir /proc --scene Nope", 2, "there is no scene 'Nope'", "/proc holds no scenes")]
    [InlineData("--frame-time 1e-9 with wait 1", 2, "--frame-time takes seconds from 0.001 to 1", "not '1e-9'")]
    [InlineData("--dump-state a link to a file", 2, "--dump-state", "is a symbolic link")]
    [InlineData("--dump-prefs a FIFO", 2, "--dump-prefs", "is a FIFO")]
    [InlineData("--log a link to the data folder's prefs.json", 2, "--log", "is the game's own saved store")]
    [InlineData("--dump-state the data folder's settings.json", 2, "--dump-state", "is the game's own settings file")]
    [InlineData("--dump-prefs a hard link to prefs.json", 2, "--dump-prefs", "is the game's own saved store")]
    [InlineData("--log and --dump-state on one file", 2, "--dump-state", "is the file --log writes too")]
    [InlineData("dalga.lock a link to a file", 0, null, null)]
    [InlineData("dalga.log a link to a file", 0, null, null)]
    [InlineData("settings.json a FIFO", 0, null, null)]
    [InlineData("settings.json with a byte that is not UTF-8", 0, null, null)]
    public async Task A_hostile_argument_or_file_ends_the_run_cleanly_and_loses_nothing(string row, int exit, string? start, string? reason)
    {
        // Read before Arrange, which may change what is in the data folder.
        string store = File.ReadAllText(InData("prefs.json"));
        var args = Arrange(row);

        // Run is synchronous, so it goes to a pool thread where the wait can time out. A run that
        // hangs then fails the test after two minutes instead of stalling the suite.
        int code = await Task.Run(() => Run(args)).WaitAsync(TimeSpan.FromMinutes(2));

        string errors = _error.ToString();
        Assert.True(code == exit, $"{row}: exit {code}: {errors}");
        if (start is null)
        {
            Assert.Equal("", errors);
        }
        else
        {
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: " + start, line);
            Assert.Contains(reason!, line);
            Assert.DoesNotContain("hunter2", line);
            Assert.DoesNotContain("must-not-be-repeated", line);
        }
        Assert.Equal("the player's own file", File.ReadAllText(At("precious.txt")));
        // A refused run wrote nothing; a run that played kept what was saved (it changed nothing).
        if (exit != 0) Assert.Equal(store, File.ReadAllText(InData("prefs.json")));
        using var log = new Dalga.Engine.Core.EngineLog { ToConsole = false };
        // Opening the store shows that it still parses. The setup values hold for played rows too,
        // because no row that plays sets a key.
        using var after = PreferenceStore.OpenReadOnly(InData("prefs.json"), log, Environment.CurrentManagedThreadId);
        Assert.Equal(4, after.GetInt("Level"));
        Assert.Equal(900, after.GetInt("ToplamPara"));
    }

    [SpecialFileFact(needsDevices: true)]
    public void An_output_that_is_a_device_node_is_refused_and_the_node_stays()
    {
        // As root, a rename over /dev/null replaced the machine's own; this node has its numbers, in this test's folder.
        string node = SpecialFiles.MakeNullDevice(At("null"));

        int code = Run("--dump-state", node);

        Assert.Equal(GameCommandLine.ExitBadArguments, code);
        Assert.Contains("is a character device, not a regular file", Assert.Single(_error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // Had the dump been renamed over the node, a regular file would be here now.
        Assert.Equal("character special file", SpecialFiles.KindOf(node));
    }

    [SpecialFileFact]
    public void The_lock_and_the_log_behind_links_are_left_alone_and_the_run_says_why_in_its_log()
    {
        File.Delete(InData("dalga.lock"));
        File.CreateSymbolicLink(InData("dalga.lock"), At("precious.txt"));

        // The log goes outside the data folder, where the test can read the reason the lock was
        // not written.
        Assert.Equal(0, Run("--log", At("run.log"), "--set", "Level=6"));

        Assert.Equal("the player's own file", File.ReadAllText(At("precious.txt")));
        // The link itself must survive as well as its target; replacing it with a real lock file
        // would also leave precious.txt unchanged.
        Assert.Equal("symbolic link", SpecialFiles.KindOf(InData("dalga.lock")));
        Assert.Contains(File.ReadAllLines(At("run.log")), l => l.Contains("cannot be written") && l.Contains("is a symbolic link"));
    }
}
