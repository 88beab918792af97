/*
 * Feeds script text through Script.Parse and a ScriptRunner to a real engine, then checks what the
 * buttons, the input state, the clock and the log show. Menu builds a small scene in code whose
 * buttons record their presses in a Presses component, and RunScript alternates the runner with
 * engine frames until the script ends. A click or ad command that cannot be carried out logs its
 * line and stops the script, whereas a line that cannot be read throws from Script.Parse before
 * any frame runs. Tests that need an engine make their own.
 */
using Dalga.Desktop.Host;
using Dalga.Desktop.Host.Scripting;

namespace Dalga.Desktop.Tests.Cli;

public class ScriptTests
{
    /// <summary>
    /// Calls keeps the presses in order and the tests compare the whole list, so a stray or doubled
    /// press fails them just as a missing one does.
    /// </summary>
    sealed class Presses : ScriptedBehaviour
    {
        public readonly List<string> Calls = new();
        public void Pause() => Calls.Add("Pause");
        public void Play() => Calls.Add("Play");
        public void Hidden() => Calls.Add("Hidden");
        public void Locked() => Calls.Add("Locked");
        public void Covered() => Calls.Add("Covered");
        public void Open() => Calls.Add("Open");
        public void Close() => Calls.Add("Close");
    }

    /// <summary>
    /// Anchors and pivot at zero make pos the lower left corner, so a button's centre is pos + (50,
    /// 25): "Main Play" at (200, 0) is pressed at (250, 25). Tests that give raw coordinates depend
    /// on this size.
    /// </summary>
    static Button AddButton(Scene s, Transform parent, string name, Vector2 pos, Action onClick)
    {
        var go = s.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = new Vector2(100, 50);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }

    // A canvas with a pause button (hotkey Escape), a play button, a hidden one, a locked one, one under a
    // picture, a button that opens a page whose button sits where it was, and a boat.
    static GameEngine Menu(out Presses presses)
    {
        // A lambda cannot assign an out parameter, so the scene builder fills this local and
        // presses is set from it once Open has built the scene.
        Presses? p = null;
        var scenes = new CodeSceneProvider().Add("Menu", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            p = canvas.AddComponent<Presses>();
            AddButton(s, canvas.Transform, "Pause", new(0, 0), p.Pause).Hotkey = "Escape";
            AddButton(s, canvas.Transform, "Main Play", new(200, 0), p.Play);
            var panel = s.CreateObject("Panel", canvas.Transform);
            AddButton(s, panel.Transform, "Hidden", new(400, 0), p.Hidden);
            // The parent is switched off, not the button, so the refusal has to name /Canvas/Panel
            // as the reason.
            panel.SetActive(false);
            AddButton(s, canvas.Transform, "Locked", new(600, 0), p.Locked).Interactable = false;
            AddButton(s, canvas.Transform, "Covered", new(800, 0), p.Covered);
            // The cover spans x 780 to 880 and y 0 to 100, the button x 800 to 900. It hides the
            // centre (850, 25) but leaves a strip on the right free, which shows that click judges
            // a button by its centre.
            var cover = s.CreateObject("Cover", canvas.Transform);
            var crt = cover.AddComponent<RectTransform>();
            crt.AnchorMin = crt.AnchorMax = crt.Pivot = Vector2.Zero;
            crt.AnchoredPosition = new(780, 0);
            crt.SizeDelta = new(100, 100);
            cover.AddComponent<Image>();
            var page = s.CreateObject("Page", canvas.Transform);
            // The handler is empty here because the real one uses the open variable itself, and
            // can only be added once that is assigned. Close has the same position, so it appears
            // right under the pointer when the page opens.
            var open = AddButton(s, canvas.Transform, "Open", new(0, 300), () => { }).GameObject;
            AddButton(s, page.Transform, "Close", new(0, 300), p.Close);
            page.SetActive(false);
            open.GetComponent<Button>()!.OnClick.AddListener(() => { p.Open(); open.SetActive(false); page.SetActive(true); });
            var boat = s.CreateObject("Boat");
            // The boat starts out moving so that the teleport test can tell a velocity set to zero
            // from one that was zero all along.
            boat.AddComponent<Rigidbody>().Velocity = new Vector3(5, 0, 5);
        });
        var engine = TestEngine.Create(scenes);
        engine.Open("Menu");
        presses = p!;
        return engine;
    }

    /// <summary>Runs frames as the runner does until the script ends; returns the frames run.</summary>
    static int RunScript(GameEngine engine, string text, float frameTime = 1f / 60f, ScriptCommands? commands = null)
    {
        var runner = new ScriptRunner(Script.Parse(text, "test.txt", commands), new ScriptContext(engine, new HeadlessFrontEnd(frameTime), true, "test.txt"));
        int frames = 0;
        while (true)
        {
            // Commands run before the frame that is to see their input. Finished is checked only
            // after RunFrame, so the frame in which the script ends is run and counted too, and
            // the result is at least 1.
            runner.BeforeFrame();
            engine.RunFrame(frameTime);
            frames++;
            if (runner.Finished) return frames;
            // Turns a script that hangs into a failed test instead of an endless loop.
            Assert.True(frames < 100_000, "the script never ended");
        }
    }

    [Fact]
    public void Click_presses_through_the_pointer_at_the_centre_in_the_next_frame()
    {
        using var engine = Menu(out var presses);
        long before = engine.FrameCount;
        RunScript(engine, """
            click "/Canvas/Main Play"   # a path with a space is quoted
            log done
            """);
        Assert.Equal(new[] { "Play" }, presses.Calls);
        Assert.Equal(new[] { "done" }, engine.Log.Lines);
        // The press is taken in the frame after the command, which runs before the next line.
        Assert.Equal(before + 2, engine.FrameCount);
        // The pointer stays where the click put it: 200 + 100 / 2 across and 0 + 50 / 2 up.
        Assert.Equal(new Vector2(250, 25), engine.Input.PointerPosition);
    }

    /// <summary>
    /// The log must hold the refusal and nothing else, so a script that went on to "log after"
    /// would fail here as well.
    /// </summary>
    [Theory]
    [InlineData("/Canvas/Panel/Hidden", "it is hidden (/Canvas/Panel is inactive)")]
    [InlineData("/Canvas/Locked", "it is not interactable")]
    [InlineData("/Canvas/Covered", "it is covered by /Canvas/Cover at its centre (850, 25)")]
    public void Click_on_what_a_player_could_not_press_stops_the_script_saying_why(string path, string why)
    {
        using var engine = Menu(out var presses);
        RunScript(engine, $"click {path}\nlog after\n");
        Assert.Empty(presses.Calls);
        Assert.Equal(new[] { $"Script line 1: click {path}: a player could not press it: {why}" }, engine.Log.Lines);
    }

    [Fact]
    public void A_click_where_a_page_changing_click_just_was_waits_out_the_double_click()
    {
        using var engine = Menu(out var presses);
        double start = engine.Time.UnscaledTimeAsDouble;
        RunScript(engine, "click /Canvas/Open\nclick /Canvas/Page/Close\n");
        Assert.Equal(new[] { "Open", "Close" }, presses.Calls);
        // Measured on the unscaled clock: at 60 frames a second the script has to let about 30
        // frames pass between the two presses.
        Assert.True(engine.Time.UnscaledTimeAsDouble - start >= 0.5, "the second click came inside a double click");
    }

    [Theory]
    [InlineData(1f / 60f, 0f, 60)]
    [InlineData(1f / 60f, 0.25f, 60)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(0.5f, 0f, 3)] // frames of half a second are cut to a third by the engine's stall guard
    public void Wait_counts_unscaled_time_whatever_the_time_scale(float frameTime, float timeScale, int expectedFrames)
    {
        using var engine = Menu(out _);
        engine.Time.TimeScale = timeScale;
        double start = engine.Time.UnscaledTimeAsDouble;
        // The frame the script ends in still runs, so the wait's frames are one fewer than the total.
        int frames = RunScript(engine, "wait 1\n", frameTime);
        Assert.Equal(expectedFrames, frames - 1);
        // The wait may overshoot by up to one longest frame, as it can only end on a frame
        // boundary. The small margins absorb rounding in the summed frame times.
        Assert.InRange(engine.Time.UnscaledTimeAsDouble - start, 1.0 - 1e-6, 1.0 + TimeState.MaxUnscaledDelta + 1e-6);
        // Scaled time covers the last frame as well: 11 frames of 0.1 s at scale 1 give 1.1 s. It
        // is compared as a total, not a difference, so it relies on this clock standing at zero
        // when the script starts.
        Assert.Equal(timeScale * (frames * Math.Min(frameTime, TimeState.MaxUnscaledDelta)), engine.Time.ElapsedTimeAsDouble, 3);
    }

    /// <summary>
    /// The second "key Escape down" stands for a key that is still held and must not press Pause
    /// again. (650, 25) is the centre of Locked, which takes the pointer without recording a press.
    /// </summary>
    [Fact]
    public void Pointer_and_key_commands_reach_the_interface_as_devices_would()
    {
        using var engine = Menu(out var presses);
        RunScript(engine, """
            pointer down 250 25
            pointer up 250 25
            frames 1
            key Escape down
            key Escape down
            key Escape up
            pointer down 650 25
            pointer up 650 25
            """);
        Assert.Equal(new[] { "Play", "Pause" }, presses.Calls);
        Assert.False(engine.Input.GetKey("Escape"));
    }

    [Fact]
    public void Teleport_throttle_steer_and_timescale_hold_until_changed()
    {
        using var engine = Menu(out _);
        RunScript(engine, "teleport /Boat 10 0 -37\nthrottle 1\nsteer -0.5\ntimescale 0.5\n");
        var boat = engine.ActiveScene!.Find("/Boat")!;
        Assert.Equal(new Vector3(10, 0, -37), boat.Transform.Position);
        Assert.Equal(Vector3.Zero, boat.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal((1f, -0.5f, 0.5f), (engine.Input.Throttle, engine.Input.Steer, engine.Time.TimeScale));
        // A second script on the same engine shows that the throttle outlives the script that set
        // it, while "steer off" brings steering back to 0.
        RunScript(engine, "frames 10\nsteer off\n");
        Assert.Equal((1f, 0f), (engine.Input.Throttle, engine.Input.Steer));
    }

    [Fact]
    public void Screenshot_in_a_headless_run_fails_as_there_is_no_picture()
    {
        using var engine = Menu(out _);
        RunScript(engine, "screenshot shot.png\n");
        Assert.Equal("Script line 1: screenshot shot.png not saved: a headless run has no picture to save", Assert.Single(engine.Log.Lines));
        Assert.False(File.Exists("shot.png"));
    }

    [Fact]
    public void Ad_commands_without_an_ad_on_screen_stop_the_script()
    {
        using var engine = Menu(out _);
        RunScript(engine, "ad finish\nad close\nlog on\n");
        // Only the first command may leave a line: had the script gone on, "ad close" or "log on"
        // would have added another.
        Assert.Equal(new[] { "Script line 1: ad finish: No ad is showing." }, engine.Log.Lines);
    }

    [Fact]
    public void Other_parts_of_the_host_can_add_commands_of_one_or_two_words_to_a_set_of_their_own()
    {
        int finished = 0;
        // The outer function runs while the script is parsed and checks the arguments; the action
        // it returns runs when the script reaches the line. That is why N = 0 is refused below by
        // Script.Parse alone, with no engine involved.
        var commands = ScriptCommands.WithBuiltIns().Register("test finish", "test finish N", a =>
        {
            a.ExpectCount(1, "test finish N");
            int n = a.Whole(0, "N", 1, 9);
            return c => finished += n;
        });
        using var engine = Menu(out _);
        RunScript(engine, "test finish 2\nframes 1\ntest finish 3\n", commands: commands);
        // Both lines ran, each with its own number: 2 + 3.
        Assert.Equal(5, finished);
        var e = Assert.Throws<ScriptException>(() => Script.Parse("frames 1\ntest finish 0\n", "s.txt", commands));
        Assert.Equal("s.txt line 2: test finish: N must be from 1 to 9, not 0", e.Message);

        // The built-in set is fixed, so no other test (or run) ever sees the command.
        Assert.False(ScriptCommands.BuiltIn.IsRegistered("test finish"));
        Assert.Throws<InvalidOperationException>(() => ScriptCommands.BuiltIn.Register("test start", "test start", _ => _ => { }));
        // Parsed without the extra set, the same line fails on its first word, so the message
        // names 'test' and not 'test finish'.
        var unknown = Assert.Throws<ScriptException>(() => Script.Parse("test finish 2\n", "s.txt"));
        Assert.StartsWith("s.txt line 1: unknown command 'test'", unknown.Message);
    }

    [Theory]
    [InlineData("click", "line 1: click: expects the path of a button")]
    [InlineData("click Canvas/Play", "line 1: click: 'Canvas/Play' is not a path from the scene root")]
    [InlineData("click \"/Canvas/Main Play", "line 1: a quoted word has no closing \"")]
    [InlineData("pointer press 1 2", "line 1: pointer: the pointer action must be down or move or up, not 'press'")]
    [InlineData("pointer down 1", "line 1: pointer: expects pointer down|move|up X Y")]
    [InlineData("key Escape hold", "line 1: key: the key action must be down or up, not 'hold'")]
    [InlineData("teleport /Boat 1 2", "line 1: teleport: expects teleport PATH X Y Z")]
    [InlineData("timescale -1", "line 1: timescale: VALUE must be from 0 to 100, not -1")]
    [InlineData("wait soon", "line 1: wait: SECONDS must be a number, not 'soon'")]
    [InlineData("throttle 1.5", "line 1: throttle: VALUE must be from -1 to 1, not 1.5")]
    [InlineData("expect /Canvas size 3", "line 1: expect: what to check must be text or active or interactable or fill, not 'size'")]
    [InlineData("expect /Canvas active yes", "line 1: expect: active is true or false, not 'yes'")]
    [InlineData("  # only a comment\n\nfly away", "line 3: unknown command 'fly'")]
    public void A_bad_line_is_refused_when_the_script_is_read_naming_its_line(string text, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "s.txt"));
        Assert.StartsWith("s.txt " + expected, e.Message);
    }
}
