/*
 * Runs the game's command line from its arguments to its exit code and checks what a run leaves
 * behind: error lines, log, saved values and a JSON dump of the scene. Most tests write scenes and
 * scripts through a RunFixture, run in this process and then read the output files back. The two
 * window tests call GameCommandLine.Run with their own environment, whose OpenWindow callback
 * refuses, so they need no display. The last test starts the built program as a child process
 * through Exec. The exit codes pinned here are 0 for success, 1 for a window that cannot open, 2
 * for refused input and 3 for a failed script expectation.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Dalga.Desktop.Tests.Cli;

public class CommandLineTests
{
    /// <summary>
    /// Shared by the in-process tests, which rely on its paths and numbers. Spend passes 30 to the
    /// probe, so a ToplamPara of 100 is 70 after one click. One test finds the text "FillAmount":
    /// 0.5 by exact match in order to break it, so its spelling and spacing matter.
    /// </summary>
    const string ProbeScene = """
        { "format": 1, "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "LevelProbe", "_label": "/Canvas/Level:Label" } ],
            "children": [
              { "name": "Level", "rect": { "size": [200, 40] }, "components": [ { "type": "Label" } ] },
              { "name": "Spend", "rect": { "pos": [0, 100], "size": [200, 60] },
                "components": [ { "type": "Image", "Color": "#FF0000", "FillAmount": 0.5 },
                                { "type": "Button", "OnClick": [ { "target": "/Canvas:LevelProbe", "method": "Spend", "arg": 30 } ] } ] },
              { "name": "Quit", "rect": { "pos": [0, 200], "size": [200, 60] },
                "components": [ { "type": "Image" }, { "type": "Button", "OnClick": [ { "target": "/Canvas:LevelProbe", "method": "Quit" } ] } ] }
            ] } ] }
        """;

    /// <summary>
    /// Pairs of arguments and a fragment that the single error line must contain. Since the match
    /// is by substring, a row may give the whole message or just the offending word. A value ending
    /// in .txt is a script name, which the test turns into a path in its own folder.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--bogus" }, "--bogus" },
        { new[] { "--frames", "many" }, "--frames takes a whole number from 0 to 2147483647, not 'many'" },
        { new[] { "--frames", "-1" }, "--frames takes a whole number from 0" },
        { new[] { "--frame-time", "0" }, "--frame-time takes seconds from 0.001 to 1, not '0'" },
        { new[] { "--frame-time", "1.5" }, "--frame-time takes seconds from 0.001 to 1, not '1.5'" },
        // A billion frames for every second a script waits: such a run would never end.
        { new[] { "--frame-time", "1e-9" }, "--frame-time takes seconds from 0.001 to 1, not '1e-9'" },
        { new[] { "--frame-time", "abc" }, "--frame-time takes seconds" },
        { new[] { "--seed", "1.5" }, "--seed takes a whole number, not '1.5'" },
        { new[] { "--width", "0" }, "--width takes a whole number from 64 to 16384, not '0'" },
        { new[] { "--benchmark", "fast" }, "fast" },
        { new[] { "--benchmark", "startup" }, "--benchmark startup measures the window; leave out --headless" },
        { new[] { "--antialias", "blurry" }, "blurry" },
        { new[] { "--screenshot", "x.png" }, "--screenshot needs the window" },
        { new[] { "--scene", "Nowhere" }, "there is no scene 'Nowhere' (the scenes are Probe)" },
        { new[] { "--scene", "../Probe" }, "there is no scene '../Probe'" },
        { new[] { "--set", "Level=abc" }, "--set Level=abc: 'Level' holds a whole number; 'abc' is not one." },
        { new[] { "--set", "Level=3", "--set", "Nope=1" }, "--set Nope=1: 'Nope' is not a saved key" },
        { new[] { "--set", "Level" }, "--set Level: 'Level' is not KEY=VALUE." },
        { new[] { "--ad", "NoSuchSetting=1" }, "--ad NoSuchSetting=1: " },
        { new[] { "--script", "missing.txt" }, "cannot read the script" },
        { new[] { "--script", "unknown.txt" }, "unknown.txt line 3: unknown command 'clik'" },
        { new[] { "--script", "badarg.txt" }, "badarg.txt line 1: frames: N must be a whole number, not 'ten'" },
        { new[] { "--script", "range.txt" }, "range.txt line 2: steer: VALUE must be from -1 to 1, not 2" },
    };

    /// <summary>
    /// Rows hold just the arguments under test; the method supplies the rest of a valid command
    /// line, so that the row's own mistake is what gets reported.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_bad_argument_exits_2_with_one_line_and_touches_nothing(string[] args, string expected)
    {
        using var run = new RunFixture()
            .Scene("Probe", ProbeScene)
            .File("unknown.txt", "# a comment\n\nclik /Canvas/Spend\n")
            .File("badarg.txt", "frames ten\n")
            .File("range.txt", "throttle 1\nsteer 2\n");
        // missing.txt gets a path as well but is never written, which makes it the script that
        // cannot be read.
        var withPaths = args.Select(a => a.EndsWith(".txt") ? run.PathOf(a) : a).ToList();
        // The added --headless is the other half of the conflict in the --benchmark startup and
        // --screenshot rows.
        withPaths.AddRange(new[] { "--headless", "--scenes-dir", run.ScenesDir });
        // A row with its own --scene keeps it, so Nowhere and ../Probe are not joined by a second,
        // valid scene.
        if (!withPaths.Contains("--scene")) withPaths.AddRange(new[] { "--scene", "Probe" });

        int code = run.Run(withPaths.ToArray());

        Assert.Equal(2, code);
        // Exactly one line: in the row that sets Level=3 and then Nope=1, the good pair adds no
        // output of its own.
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        // For the row with Level=3 before Nope=1 this also shows that the valid pair is not saved
        // ahead of the refusal.
        Assert.False(Directory.Exists(run.DataDir), "a refused run must not create the data folder or its files");
    }

    [Fact]
    public void A_broken_first_scene_exits_2_with_the_loader_message()
    {
        // Replace returns the text unchanged when it finds no match; the scene would then load and
        // the exit code check below would fail.
        using var run = new RunFixture().Scene("Probe", ProbeScene.Replace("\"FillAmount\": 0.5", "\"FillAmount\": \"half\""));
        Assert.Equal(2, run.Run("--headless", "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--frames", "1"));
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("Probe.json, object /Canvas/Spend, Image.FillAmount: expects a number", line);
    }

    /// <summary>
    /// There is no --headless here, so the run asks OpenWindow for a front end, and the callback's
    /// error text must come out after the fixed prefix.
    /// </summary>
    [Fact]
    public void A_window_that_cannot_open_exits_1_with_its_reason()
    {
        using var run = new RunFixture().Scene("Probe", ProbeScene);
        int code = Dalga.Desktop.Host.GameCommandLine.Run(
            new[] { "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--data-dir", run.DataDir },
            new Dalga.Desktop.Host.RunnerEnvironment
            {
                Error = run.Error,
                LogToConsole = false,
                ExtraAssemblies = new[] { typeof(RunFixture).Assembly },
                OpenWindow = (Dalga.Desktop.Host.FrontEndSettings s, EngineLog log, out Dalga.Desktop.Host.IFrontEnd? fe, out string error) =>
                {
                    // Both out parameters must be assigned before the callback returns, even when
                    // it refuses.
                    fe = null;
                    error = "no display";
                    return false;
                },
            });
        Assert.Equal(1, code);
        Assert.Equal("error: the window cannot be opened: no display", Assert.Single(run.ErrorLines));
    }

    /// <summary>
    /// The null row passes no option at all and so pins the default, which is the same Smooth mode
    /// that "on" gives.
    /// </summary>
    [Theory]
    [InlineData(null, Dalga.Desktop.Host.AntiAliasMode.Smooth)]
    [InlineData("on", Dalga.Desktop.Host.AntiAliasMode.Smooth)]
    [InlineData("off", Dalga.Desktop.Host.AntiAliasMode.Off)]
    [InlineData("msaa", Dalga.Desktop.Host.AntiAliasMode.Multisample)]
    public void The_antialias_option_reaches_the_window_it_opens(string? value, Dalga.Desktop.Host.AntiAliasMode expected)
    {
        using var run = new RunFixture().Scene("Probe", ProbeScene);
        var args = new List<string> { "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--data-dir", run.DataDir };
        if (value is not null) args.AddRange(new[] { "--antialias", value });
        // Starts as null so that a run which never asks for a window fails the comparison instead
        // of matching a default mode.
        Dalga.Desktop.Host.AntiAliasMode? asked = null;
        Dalga.Desktop.Host.GameCommandLine.Run(args.ToArray(), new Dalga.Desktop.Host.RunnerEnvironment
        {
            Error = run.Error,
            LogToConsole = false,
            ExtraAssemblies = new[] { typeof(RunFixture).Assembly },
            OpenWindow = (Dalga.Desktop.Host.FrontEndSettings s, EngineLog log, out Dalga.Desktop.Host.IFrontEnd? fe, out string error) =>
            {
                // The settings are recorded before the refusal; the mode asked for is all this
                // test needs, so the exit code is not looked at.
                asked = s.AntiAliasing;
                fe = null;
                error = "no display";
                return false;
            },
        });
        Assert.Equal(expected, asked);
    }

    /// <summary>
    /// One run checked through its three output files. The --set values cover a whole number, a
    /// fraction and a text with a space, and the click then changes one of them.
    /// </summary>
    [Fact]
    public void A_headless_run_applies_set_before_the_first_scene_and_writes_log_store_and_state()
    {
        using var run = new RunFixture()
            .Scene("Probe", ProbeScene)
            .File("play.txt", "frames 3\nclick /Canvas/Spend\nlog after the click\n");
        string log = run.PathOf("out/run.log"), prefs = run.PathOf("out/prefs.json"), state = run.PathOf("out/state.json");

        int code = run.Run("--headless", "--scenes-dir", run.ScenesDir, "--scene", "Probe",
            "--set", "Level=7", "--set", "ToplamPara=100", "--set", "Hiz=12.5", "--set", "Kilit=1 2",
            "--script", run.PathOf("play.txt"), "--log", log, "--dump-prefs", prefs, "--dump-state", state, "--seed", "4");

        Assert.True(code == 0, run.Error.ToString());
        // The probe's awake line already says 7, which shows that --set was applied before the
        // scene woke. The comparison is of the whole file, so any extra log line fails it.
        Assert.Equal(new[] { "Probe awake: Level 7", "after the click" }, File.ReadAllLines(log));

        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            var root = doc.RootElement;
            Assert.Equal(("int", 7), (root.GetProperty("Level").GetProperty("type").GetString(), root.GetProperty("Level").GetProperty("value").GetInt32()));
            // 100 from --set less the 30 that the Spend button passes: the click happened and its
            // result was saved.
            Assert.Equal(70, root.GetProperty("ToplamPara").GetProperty("value").GetInt32());
            Assert.Equal(("float", 12.5f), (root.GetProperty("Hiz").GetProperty("type").GetString(), root.GetProperty("Hiz").GetProperty("value").GetSingle()));
            Assert.Equal("1 2", root.GetProperty("Kilit").GetProperty("value").GetString());
        }

        using (var doc = JsonDocument.Parse(File.ReadAllText(state)))
        {
            var root = doc.RootElement;
            Assert.Equal("Probe", root.GetProperty("scene").GetString());
            // Three frames, and the one in which the click's press is taken.
            Assert.Equal(5, root.GetProperty("frame").GetInt32());
            // ToDictionary throws on a repeated key, so two objects dumped under the same path
            // would fail here.
            var objects = root.GetProperty("objects").EnumerateArray().ToDictionary(o => o.GetProperty("path").GetString()!);
            // Compared in order: the parent comes first, then its children as the scene text lists
            // them.
            Assert.Equal(new[] { "/Canvas", "/Canvas/Level", "/Canvas/Spend", "/Canvas/Quit" }, objects.Keys);
            Assert.Equal("Level 7", objects["/Canvas/Level"].GetProperty("text").GetString());
            var spend = objects["/Canvas/Spend"];
            Assert.True(spend.GetProperty("interactable").GetBoolean());
            Assert.Equal(0.5f, spend.GetProperty("fill").GetSingle());
            // #FF0000 gives no alpha, and the dump shows it as 1, fully opaque.
            Assert.Equal(new[] { 1f, 0f, 0f, 1f }, spend.GetProperty("color").EnumerateArray().Select(c => c.GetSingle()));
            Assert.True(spend.GetProperty("activeInHierarchy").GetBoolean());
            Assert.Equal("Untagged", spend.GetProperty("tag").GetString());
            Assert.Equal(3, spend.GetProperty("position").GetArrayLength());
        }
    }

    /// <summary>
    /// A null leaves that option off the command line, so the rows cover a script alone, a frame
    /// count alone, and both with either one being the longer.
    /// </summary>
    [Theory]
    [InlineData(null, "frames 5\n", 6)]      // the script's end stops the run after the frame its last commands joined
    [InlineData(20, "frames 5\n", 20)]       // --frames asks for more
    [InlineData(3, "frames 5\nlog never\n", 3)] // --frames ends the script early, with a line saying where
    [InlineData(8, null, 8)]
    public void The_run_stops_at_the_script_end_or_the_frame_count(int? frames, string? script, int expectedFrames)
    {
        using var run = new RunFixture().Scene("Probe", ProbeScene);
        var args = new List<string> { "--headless", "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--dump-state", run.PathOf("state.json"), "--log", run.PathOf("run.log") };
        if (frames is int n) args.AddRange(new[] { "--frames", n.ToString() });
        if (script is not null) { run.File("s.txt", script); args.AddRange(new[] { "--script", run.PathOf("s.txt") }); }

        // Being cut short by --frames still counts as success: the row with 3 frames and an
        // unfinished script exits 0 too.
        Assert.Equal(0, run.Run(args.ToArray()));

        using var doc = JsonDocument.Parse(File.ReadAllText(run.PathOf("state.json")));
        Assert.Equal(expectedFrames, doc.RootElement.GetProperty("frame").GetInt32());
        var log = File.ReadAllText(run.PathOf("run.log"));
        Assert.DoesNotContain("never", log);
        if (frames == 3) Assert.Contains("Script s.txt stopped before line 2: --frames 3 reached.", log);
    }

    /// <summary>
    /// The first expectation holds, because Level is 0 when nothing is saved; the second fails but
    /// does not stop the script, so the click on Quit still runs. The failure must then survive the
    /// quit as exit code 3.
    /// </summary>
    [Fact]
    public void Application_quit_ends_the_run_and_a_failed_expectation_exits_3()
    {
        using var run = new RunFixture()
            .Scene("Probe", ProbeScene)
            .File("quit.txt", "expect /Canvas/Level text \"Level 0\"\nexpect /Canvas/Level text \"Level 9\"\nclick /Canvas/Quit\nframes 100\n");
        int code = run.Run("--headless", "--scenes-dir", run.ScenesDir, "--scene", "Probe", "--script", run.PathOf("quit.txt"), "--dump-state", run.PathOf("state.json"));
        Assert.Equal(3, code);
        Assert.Contains("line 2: /Canvas/Level text is \"Level 0\", not \"Level 9\"", Assert.Single(run.ErrorLines));
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PathOf("state.json")));
        // The press is taken in frame 1 and quits there, so the 100 frames that follow in the
        // script are not run. The state is still written after the quit.
        Assert.Equal(1, doc.RootElement.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Covers what the in-process tests cannot: the program's real exit code and its standard
    /// output and error. It needs Dalga.Desktop.dll in the folder the tests run from.
    /// </summary>
    [Fact]
    public void The_built_program_runs_the_sandbox_headless_and_refuses_bad_arguments()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        using var run = new RunFixture().File("press.txt", "click /Canvas/PressButton/Button\nclick /Canvas/PressButton/Button\n");

        var (code, stdout, stderr) = Exec(dll, "--headless", "--scene", "Sandbox", "--data-dir", run.DataDir,
            "--script", run.PathOf("press.txt"), "--dump-state", run.PathOf("state.json"));
        Assert.True(code == 0, stderr);
        // Line endings are evened out for the console text, while the log file is compared as it
        // stands and so must use \n on any platform.
        Assert.Equal("Presses: 1\nPresses: 2\n", stdout.ReplaceLineEndings("\n"));
        Assert.Equal("Presses: 1\nPresses: 2\n", File.ReadAllText(Path.Combine(run.DataDir, "dalga.log")));
        // A plain text search, so it depends on the dump writing a space after the colon.
        Assert.Contains("\"text\": \"Presses: 2\"", File.ReadAllText(run.PathOf("state.json")));

        (code, _, stderr) = Exec(dll, "--headless", "--frames", "x", "--data-dir", run.DataDir);
        Assert.Equal(2, code);
        // Compares the whole of the error stream, so nothing else may be printed there; Trim takes
        // off the line end.
        Assert.Equal("error: --frames takes a whole number from 0 to 2147483647, not 'x' (see --help)", stderr.Trim());
    }

    /// <summary>
    /// Runs the program under the dotnet found on the path and returns its exit code with both
    /// streams in full.
    /// </summary>
    static (int Code, string Stdout, string Stderr) Exec(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // ArgumentList passes an argument through as one piece, so paths with spaces need no
        // quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block on
        // it and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A program still running after 60 seconds is killed together with its child processes,
        // and the test fails with the exception instead of hanging.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
