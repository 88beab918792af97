/*
 * Runs game scenes with a scripted device source in front and checks that taps shorter than a
 * frame, holds and releases arrive correctly in the engine's input and interface. Each test opens
 * an engine, queues events on the source and calls Frame, which polls the devices before it runs
 * the engine. A poll hands over what was queued since the one before, so the events between two
 * Frame calls share one frame. Button presses are mostly proved by their effect: a restarted or
 * left scene is a different ActiveScene object.
 */
using Dalga.Desktop.Input;
using Dalga.Engine.Content;
using Raylib_cs;

namespace Dalga.Desktop.Tests.Input;

/// <summary>Presses and releases reach the game through the device layer in the order they happened, however short.</summary>
public class DeviceInputTests
{
    /// <summary>
    /// Lists a code-built, empty "Game" scene beside the test game's own scenes. The frame run here
    /// comes before any device poll, so tests start on a scene that has already run once.
    /// </summary>
    static GameEngine Open(string scene)
    {
        var engine = TestGame.Create(new CompositeSceneProvider(new CodeSceneProvider().Add("Game", _ => { }), TestGame.Scenes()));
        Assert.True(engine.LoadSceneNow(scene));
        engine.RunFrame(1 / 60f);
        return engine;
    }

    // One frame as the window runs it: devices first, then the frame.
    static void Frame(GameEngine engine, DeviceInput input, bool toGame = true)
    {
        input.Poll(engine, toGame, p => p);
        engine.RunFrame(1 / 60f);
    }

    /// <summary>
    /// The centre is in canvas coordinates and is used directly as the mouse position. That works
    /// because Frame passes p =&gt; p to Poll, leaving the pointer unscaled. A path that is not in
    /// the scene fails here with a null reference.
    /// </summary>
    static Vector2 CentreOf(GameEngine engine, string path)
        => engine.ActiveScene!.Find(path)!.GetComponent<RectTransform>()!.GetCanvasRect(engine.UI.CanvasSize).Center;

    /// <summary>
    /// Key down and key up are both queued before a single poll, so a device layer that only looked
    /// at which keys are held at poll time would miss the tap.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.R, true)]       // a letter hotkey: the restart button
    [InlineData(KeyboardKey.Escape, false)] // Esc presses the home button, which leaves the scene
    public void A_hotkey_tapped_inside_one_frame_presses_its_button(KeyboardKey key, bool staysInDemo)
    {
        using var engine = Open("DemoScene");
        var source = new ScriptedInputSource();
        using var input = new DeviceInput(source);
        Frame(engine, input);
        var before = engine.ActiveScene;

        source.Tap(key);
        Frame(engine, input);

        // Restarting gives a scene with the same name, so only the object reference shows that R
        // did anything; the name then tells a restart from going home.
        Assert.NotSame(before, engine.ActiveScene);
        Assert.Equal(staysInDemo ? "DemoScene" : "Home", engine.ActiveScene!.Name);
        // The down and the up of one tap count as one press, not two.
        Assert.Equal(1, input.UiPresses);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_in_one_frame_is_a_click_and_a_slow_one_is_too()
    {
        using var engine = Open("DemoScene");
        var source = new ScriptedInputSource();
        using var input = new DeviceInput(source);
        // The pointer rests on the button for a frame before the press, so that the press and the
        // release both belong to this button.
        source.MousePosition = CentreOf(engine, "/Canvas/RestartButton");
        Frame(engine, input);

        var first = engine.ActiveScene;
        source.Then(DeviceEvent.MouseDown(MouseButton.Left), DeviceEvent.MouseUp(MouseButton.Left));
        Frame(engine, input);
        Assert.NotSame(first, engine.ActiveScene);

        // Later than a double click's second click, which the restart would swallow.
        for (int i = 0; i < 31; i++) Frame(engine, input);
        // Taken after the wait of 31 frames, about 0.52 seconds, so the slow click is compared
        // with the scene that the quick click loaded.
        var second = engine.ActiveScene;
        source.Then(DeviceEvent.MouseDown(MouseButton.Left));
        Frame(engine, input);
        // The button acts on release: with only the press delivered, the scene must not have
        // changed yet.
        Assert.Same(second, engine.ActiveScene);
        source.Then(DeviceEvent.MouseUp(MouseButton.Left));
        Frame(engine, input);
        Assert.NotSame(second, engine.ActiveScene);
    }

    [Fact]
    public void A_key_tap_is_seen_going_down_and_up_and_a_release_and_press_in_one_frame_keeps_it_held()
    {
        using var engine = Open("DemoScene");
        var source = new ScriptedInputSource();
        using var input = new DeviceInput(source);
        bool wentDown = false, wentUp = false;
        // Reads both edges of W. It is called between Poll and RunFrame, which is why those two
        // are called separately here instead of through Frame.
        void Watch() { wentDown = engine.Input.GetKeyDown("W"); wentUp = engine.Input.GetKeyUp("W"); }

        source.Tap(KeyboardKey.W);
        input.Poll(engine, true, p => p);
        Watch();
        Assert.True(wentDown);
        Assert.True(wentUp);
        // Both edges are reported, but the held state follows the last event, which was the
        // release.
        Assert.False(engine.Input.GetKey("W"));
        engine.RunFrame(1 / 60f);

        source.Then(DeviceEvent.KeyDown(KeyboardKey.W));
        Frame(engine, input);
        Assert.Equal(1f, engine.Input.DeviceThrottle);
        // Let go and pressed again before the next frame: still held, and the press is seen again.
        source.Then(DeviceEvent.KeyUp(KeyboardKey.W), DeviceEvent.KeyDown(KeyboardKey.W));
        input.Poll(engine, true, p => p);
        Watch();
        Assert.True(wentDown);
        Assert.True(engine.Input.GetKey("W"));
        // The release in the middle of the frame must not show as a drop in throttle, since the
        // key ended the frame down.
        Assert.Equal(1f, engine.Input.DeviceThrottle);
        engine.RunFrame(1 / 60f);

        source.Then(DeviceEvent.KeyUp(KeyboardKey.W));
        Frame(engine, input);
        Assert.False(engine.Input.GetKey("W"));
        Assert.Equal(0f, engine.Input.DeviceThrottle);
    }

    [Fact]
    public void An_overlay_sees_quick_taps_and_clicks_while_the_game_sees_nothing_held()
    {
        using var engine = Open("DemoScene");
        // The source's pointer starts at NaN, so a test that clicks gives it a real position.
        var source = new ScriptedInputSource { MousePosition = new Vector2(5, 5) };
        using var input = new DeviceInput(source);
        source.Then(DeviceEvent.KeyDown(KeyboardKey.W));
        Frame(engine, input);
        Assert.True(engine.Input.GetKey("W"));

        var scene = engine.ActiveScene;
        // Without an overlay, Escape would leave the scene and R would restart it, so an unchanged
        // scene afterwards shows that neither key got through.
        source.Tap(KeyboardKey.Escape).Tap(KeyboardKey.R)
            .Then(DeviceEvent.MouseDown(MouseButton.Left), DeviceEvent.MouseUp(MouseButton.Left));
        Frame(engine, input, toGame: false);
        Assert.True(input.EscapePressed);
        Assert.True(input.PointerPressed && input.PointerReleased);
        // W was never released on the device; polling with toGame false hides the hold from the
        // game and brings the throttle to 0.
        Assert.False(engine.Input.GetKey("W"));
        Assert.Equal(0f, engine.Input.DeviceThrottle);
        Assert.Same(scene, engine.ActiveScene); // nothing behind the overlay was pressed

        // Held through the overlay: the boat goes on once it has gone, without a new press.
        Frame(engine, input);
        // EscapePressed describes the latest poll only, and this one brought no events.
        Assert.False(input.EscapePressed);
        // No new event for W was queued, so the device layer itself must have remembered the hold
        // while the overlay was up.
        Assert.True(engine.Input.GetKey("W"));
        Assert.Same(scene, engine.ActiveScene);
    }

    /// <summary>
    /// Taps Tab once per frame and records the focused name after each frame. With thenShiftTab the
    /// loop runs one extra time for the backward step: 3 tabs give four names, the last one at i ==
    /// 3.
    /// </summary>
    static List<string> Walk(GameEngine engine, ScriptedInputSource source, DeviceInput input, int tabs, bool thenShiftTab)
    {
        var order = new List<string>();
        for (int i = 0; i < tabs + (thenShiftTab ? 1 : 0); i++)
        {
            bool back = thenShiftTab && i == tabs;
            // Shift is let go within the same frame: the press still counts as Shift+Tab.
            if (back) source.Then(DeviceEvent.KeyDown(KeyboardKey.LeftShift)).Tap(KeyboardKey.Tab).Then(DeviceEvent.KeyUp(KeyboardKey.LeftShift));
            else source.Tap(KeyboardKey.Tab);
            Frame(engine, input);
            order.Add(engine.UI.Focused?.Name ?? "(none)");
        }
        return order;
    }

    [Fact]
    public void Tab_from_the_keyboard_walks_the_buttons_in_reading_order_and_a_quick_shift_tab_walks_back()
    {
        using (var demo = Open("DemoScene"))
        {
            var source = new ScriptedInputSource();
            using var input = new DeviceInput(source);
            // The scene's two buttons form a ring, so the third Tab comes back to the first.
            Assert.Equal(new[] { "RestartButton", "HomeButton", "RestartButton" }, Walk(demo, source, input, 3, false));
        }
        using (var home = Open("Home"))
        {
            var source = new ScriptedInputSource();
            using var input = new DeviceInput(source);
            // The third Tab reaches ShopGiris, and the Shift+Tab after it returns to StageGiris.
            Assert.Equal(new[] { "soundControlButton", "StageGiris", "ShopGiris", "StageGiris" }, Walk(home, source, input, 3, true));
        }
    }

    [Fact]
    public void Pad_buttons_move_the_focus_and_press_the_focused_button()
    {
        using var engine = Open("DemoScene");
        var source = new ScriptedInputSource { GamepadAvailable = true };
        using var input = new DeviceInput(source);
        Frame(engine, input);
        var scene = engine.ActiveScene;

        // LeftFaceDown is the lower button of the directional pad. Nothing was focused by this
        // test before, so this step has to give some button the focus without pressing it.
        source.Then(DeviceEvent.PadDown(GamepadButton.LeftFaceDown), DeviceEvent.PadUp(GamepadButton.LeftFaceDown));
        Frame(engine, input);
        Assert.NotNull(engine.UI.Focused);
        Assert.Same(scene, engine.ActiveScene);

        source.Then(DeviceEvent.PadDown(GamepadButton.RightFaceDown), DeviceEvent.PadUp(GamepadButton.RightFaceDown));
        Frame(engine, input);
        // Which button got the focus does not matter: restart and home both replace the scene
        // object.
        Assert.NotSame(scene, engine.ActiveScene);
    }
}
