/*
 * Works the menus and a mission's pause panel by key names alone, without the window's device
 * layer. Key holds a key on the engine's input, lets UIKeys act on it, runs frames and tells
 * whether the interface did anything. Tests then look at the focused button, the shown page, the
 * settings or the scene. The steps of a test build on each other, as each key acts on the focus
 * and page the one before left behind.
 */
using Dalga.Desktop.Host;
using Dalga.Engine.Content;
using Dalga.Engine.Settings;

namespace Dalga.Desktop.Tests.Menus;

public class MenuKeyboardTests
{
    static GameEngine OpenHome()
    {
        // "Game" is an empty scene here, enough for tests that only check that a level start leads
        // to it.
        var engine = TestGame.Create(new CompositeSceneProvider(new CodeSceneProvider().Add("Game", _ => { }), TestGame.Scenes()));
        Assert.True(engine.LoadSceneNow("Home"));
        engine.RunFrame(1 / 60f);
        return engine;
    }

    // What a key press does, as the keyboard and the scripts deliver it: the key is held, the interface acts.
    static bool Key(GameEngine engine, string key, int frames = 1)
    {
        engine.Input.SetKey(key, true);
        // The interface acts while the key counts as held and before any frame runs, so the frames
        // that follow already see the result.
        bool acted = UIKeys.Press(engine, key);
        for (int i = 0; i < frames; i++) engine.RunFrame(1 / 60f);
        engine.Input.SetKey(key, false);
        // This frame runs with the key up, so a call with frames: 0 still advances the engine once
        // and the default runs two frames.
        engine.RunFrame(1 / 60f);
        return acted;
    }

    static string Focused(GameEngine e) => e.UI.Focused?.Name ?? "(none)";
    static bool Shown(GameEngine e, string page) => e.ActiveScene!.Find("/Canvas/" + page)!.ActiveSelf;

    [Fact]
    public void Tab_and_the_arrows_walk_the_home_page_in_reading_order_and_enter_presses()
    {
        using var engine = OpenHome();
        var order = new List<string>();
        // Six buttons and seven tabs: the last one shows the walk wrapping round to the first.
        for (int i = 0; i < 7; i++) { Key(engine, "Tab"); order.Add(Focused(engine)); }
        Assert.Equal(new[] { "soundControlButton", "StageGiris", "ShopGiris", "SettingsButton", "QUIT", "ADSArti", "soundControlButton" }, order);
        // Two arrow steps from soundControlButton get as far as two tabs would: past StageGiris to
        // ShopGiris.
        Key(engine, "DownArrow");
        Key(engine, "RightArrow");
        Assert.Equal("ShopGiris", Focused(engine));
        Key(engine, "UpArrow");
        Assert.Equal("StageGiris", Focused(engine));

        Assert.True(Key(engine, "Return"));
        Assert.True(Shown(engine, "StageCanvas"));
        // The new page's first button takes the focus, so Enter goes on from there.
        Assert.Equal("LevelEkran", Focused(engine));
        // Esc presses the page's back button.
        Assert.True(Key(engine, "Escape"));
        Assert.True(Shown(engine, "HomeCanvas"));
        Assert.Equal("soundControlButton", Focused(engine));
        Assert.Equal("Home", engine.ActiveScene!.Name);
        // On the home page there is no back button, so Esc does nothing rather than quit.
        Assert.False(Key(engine, "Escape"));
        Assert.False(engine.QuitRequested);
    }

    [Fact]
    public void On_the_level_page_the_focus_stops_on_locked_levels_to_say_why_and_enter_starts_only_open_ones()
    {
        using var engine = OpenHome();
        // With Level at 3, level 3 can be started and level 4 is locked. It is set before the page
        // opens.
        engine.Prefs.SetInt("Level", 3);
        engine.ActiveScene!.Find("/Canvas")!.GetComponent<Dalga.Game.menus.Gecisler>()!.LevelEkran();
        engine.RunFrame(1 / 60f);
        var names = engine.UI.FocusOrder().Select(b => b.Name).ToArray();
        // Level1, then Button2 to Button21, then the way back: 22 names, with the locked levels
        // among them.
        Assert.Equal(new[] { "Level1" }.Concat(Enumerable.Range(2, 20).Select(n => $"Button{n}")).Append("StageGiris"), names);

        // The first Tab lands on Level1, so the fourth reaches Button4.
        for (int i = 0; i < 4; i++) Key(engine, "Tab");
        Assert.Equal("Button4", Focused(engine));
        Assert.Equal("Level 4 is locked: finish level 3 to open it.", engine.ActiveScene!.Find("/Canvas/LevelCanvas/LockHint")!.GetComponent<Label>()!.Text);
        // A locked level takes the focus but refuses the press: no scene change, and LevelButton,
        // which holds the chosen level, stays 0.
        Assert.False(Key(engine, "Return"));
        Assert.Equal("Home", engine.ActiveScene!.Name);
        Assert.Equal(0, engine.Prefs.GetInt("LevelButton"));

        Key(engine, "LeftArrow");
        Assert.Equal("Button3", Focused(engine));
        Assert.Equal("Finish a level to unlock the next one.", engine.ActiveScene!.Find("/Canvas/LevelCanvas/LockHint")!.GetComponent<Label>()!.Text);
        Assert.True(Key(engine, "Space"));
        Assert.Equal(3, engine.Prefs.GetInt("LevelButton"));
        Assert.Equal("Game", engine.ActiveScene!.Name);
    }

    [Fact]
    public void While_a_key_is_awaited_no_key_reaches_a_button_and_the_pause_key_presses_only_the_pause_button()
    {
        using var engine = OpenHome();
        var ui = engine.UI;
        engine.ActiveScene!.Find("/Canvas/HomeCanvas/SettingsButton")!.GetComponent<Button>()!.Press();
        engine.RunFrame(1 / 60f);
        while (Focused(engine) != "ThrottleKey1") Key(engine, "Tab", frames: 0);
        // ThrottleKey1 has to stay reachable by Tab, as the loop before this ends only there.
        // Return on it starts waiting for a key.
        Assert.True(Key(engine, "Return"));
        Assert.True(ui.KeyCaptureActive);
        // Enter is awaited as the answer (and refused as a menu key), not taken as a press of the focused button.
        Assert.False(Key(engine, "Return"));
        // The refused key also ends the wait and leaves W bound, so another Return is needed to
        // start again.
        Assert.False(ui.KeyCaptureActive);
        Assert.Equal("W", engine.Settings.Key(DriveAction.Throttle, 0));
        Assert.True(Key(engine, "Return"));
        // Escape here only calls off the wait; had it reached the back button, the settings page
        // would be gone.
        Assert.False(Key(engine, "Escape"));
        Assert.True(Shown(engine, "SettingsCanvas"));
        Assert.Equal("W", engine.Settings.Key(DriveAction.Throttle, 0));

        // The pause key is no back key: on a menu it does nothing.
        Assert.False(Key(engine, "P"));
        Assert.True(Shown(engine, "SettingsCanvas"));
    }

    [Fact]
    public void In_a_mission_the_pause_key_and_a_rebound_one_press_the_pause_button()
    {
        // The mission's own scene is needed for its pause panel, so no empty "Game" stands in
        // front of it. Both level keys are set before it loads.
        using var engine = TestGame.Create();
        engine.Prefs.SetInt("Level", 2);
        engine.Prefs.SetInt("LevelButton", 2);
        Assert.True(engine.LoadSceneNow("Game"));
        for (int i = 0; i < 10; i++) engine.RunFrame(1 / 60f);
        var pausePanel = engine.ActiveScene!.Find("/Canvas/PausePanel")!;
        Assert.False(pausePanel.ActiveSelf);

        Assert.True(Key(engine, "P"));
        Assert.True(pausePanel.ActiveSelf);
        Assert.Equal(0f, engine.Time.TimeScale);
        // The time scale is 0 while paused, yet the interface still takes keys, and Escape closes
        // the panel.
        Assert.True(Key(engine, "Escape"));
        Assert.False(pausePanel.ActiveSelf);

        // Binding slot 0 replaces P, so the old key must stop working as well as the new one
        // start.
        Assert.True(engine.Settings.TryBind(DriveAction.Pause, 0, "Home", out _));
        Assert.False(Key(engine, "P"));
        Assert.True(Key(engine, "Home"));
        Assert.True(pausePanel.ActiveSelf);
    }
}
