/*
 * Drives the settings page through its buttons and simulated keys, then compares the engine's
 * settings with the text the page shows. OpenSettings starts each test at the menu with only the
 * settings page up. Binding a key takes two steps: pressing a key button starts the capture, and
 * Tap then supplies the key that is taken or refused. A Tap without that press goes to the menus
 * instead.
 */
using Dalga.Engine.Settings;

namespace Dalga.Game.Tests.Menus;

public class SettingsPageTests
{
    const string Page = "/Canvas/SettingsCanvas";

    static HomeScene OpenSettings()
    {
        var home = new HomeScene();
        home.Press("/Canvas/HomeCanvas/SettingsButton");
        Assert.Equal(new[] { "SettingsCanvas" }, home.Pages());
        return home;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the press is seen and the key is
    /// not still down at the next tap.
    /// </summary>
    static void Tap(HomeScene home, string key)
    {
        home.Engine.Input.SetKey(key, true);
        home.Engine.Run(1);
        home.Engine.Input.SetKey(key, false);
        home.Engine.Run(1);
    }

    [Fact]
    public void Volume_steps_and_the_fullscreen_toggle_change_the_settings_at_once_and_show_on_the_page()
    {
        using var home = OpenSettings();
        var settings = home.Engine.Settings;
        // These starting values are what the step counts below are worked out from.
        Assert.Equal(("100%", "80%", "100%", "Off"), (home.Text($"{Page}/MasterValue"), home.Text($"{Page}/MusicValue"), home.Text($"{Page}/EffectsValue"), home.Text($"{Page}/FullscreenToggle/FullscreenValue")));

        // Two presses take the master volume from 100% to 80%, so one step is 10%.
        home.Press($"{Page}/MasterDown");
        home.Press($"{Page}/MasterDown");
        home.Press($"{Page}/MusicUp");
        home.Press($"{Page}/MusicUp");
        home.Press($"{Page}/MusicUp"); // stops at 100%
        // Ten steps would bring the effects from 100% to 0%; the two extra presses show that the
        // volume stops there and does not go negative.
        for (int i = 0; i < 12; i++) home.Press($"{Page}/EffectsDown", frames: 0);
        home.Press($"{Page}/FullscreenToggle");
        // The volumes are compared exactly, with no tolerance, so rounding drift that builds up
        // over the steps would fail here.
        Assert.Equal((0.8f, 1f, 0f, true), (settings.MasterVolume, settings.MusicVolume, settings.EffectsVolume, settings.Fullscreen));
        Assert.Equal(("80%", "100%", "0%", "On"), (home.Text($"{Page}/MasterValue"), home.Text($"{Page}/MusicValue"), home.Text($"{Page}/EffectsValue"), home.Text($"{Page}/FullscreenToggle/FullscreenValue")));

        home.Press($"{Page}/ResetDefaults");
        Assert.True(settings.SameAs(new PlayerSettings()));
        Assert.Equal("Off", home.Text($"{Page}/FullscreenToggle/FullscreenValue"));
        // The preference store keeps only the game's own keys.
        Assert.All(home.Engine.Prefs.Snapshot().Keys, k => Assert.True(Dalga.Game.state.SaveKeys.TryGetType(k, out _), k));
    }

    [Fact]
    public void A_binding_takes_the_next_key_pressed_and_refuses_a_taken_or_kept_key_with_the_reason()
    {
        using var home = OpenSettings();
        var settings = home.Engine.Settings;
        // The page numbers its key buttons from 1 while settings.Key counts from 0, so
        // ThrottleKey1 is index 0 and ReverseKey2 is index 1.
        const string Throttle = $"{Page}/ThrottleKey1";
        home.Press(Throttle);
        Assert.True(home.Engine.UI.KeyCaptureActive);
        Assert.Equal("...", home.Text($"{Throttle}/Key"));
        Assert.Contains("Press a key for Throttle", home.Text($"{Page}/Status"));
        Tap(home, "I");
        Assert.False(home.Engine.UI.KeyCaptureActive);
        Assert.Equal("I", settings.Key(DriveAction.Throttle, 0));
        Assert.Equal("I", home.Text($"{Throttle}/Key"));

        // Taken by another action: refused, nothing changes.
        home.Press($"{Page}/ReverseKey2");
        Tap(home, "LeftArrow");
        Assert.Equal("DownArrow", settings.Key(DriveAction.Reverse, 1));
        // The message uses display names: the key stored as LeftArrow reads as Left, and DownArrow
        // reads as Down on its button.
        Assert.Equal("Left is already used for Steer left; free it there first.", home.Text($"{Page}/Status"));
        Assert.Equal("Down", home.Text($"{Page}/ReverseKey2/Key"));

        // Kept for the menus: refused.
        home.Press($"{Page}/PauseKey2");
        Tap(home, "Return");
        Assert.Equal("", settings.Key(DriveAction.Pause, 1));
        Assert.Contains("kept for the menus", home.Text($"{Page}/Status"));

        // Esc gives up and leaves the key as it was, and the page stays open.
        home.Press($"{Page}/PauseKey1");
        Tap(home, "Escape");
        Assert.Equal("P", settings.Key(DriveAction.Pause, 0));
        Assert.Equal("Pause keeps its key.", home.Text($"{Page}/Status"));
        Assert.Equal(new[] { "SettingsCanvas" }, home.Pages());
    }

    [Fact]
    public void Leaving_the_page_while_a_key_is_awaited_gives_the_keys_back_to_the_menus()
    {
        using var home = OpenSettings();
        home.Press($"{Page}/SteerLeftKey1");
        Assert.True(home.Engine.UI.KeyCaptureActive);
        home.Press($"{Page}/Home");
        Assert.Equal(new[] { "HomeCanvas" }, home.Pages());
        Assert.False(home.Engine.UI.KeyCaptureActive);
        // K would have become the new binding had the capture outlived the page; the key staying A
        // shows that it did not.
        Tap(home, "K");
        Assert.Equal("A", home.Engine.Settings.Key(DriveAction.SteerLeft, 0));

        // A scene that ends while a key is awaited takes the wait with it.
        home.Press("/Canvas/HomeCanvas/SettingsButton");
        home.Press($"{Page}/SteerLeftKey1");
        Assert.True(home.Engine.UI.KeyCaptureActive);
        // Loads the scene directly, without the page's own Home button, so the capture has to end
        // with the scene and not through page navigation.
        Assert.True(home.Engine.LoadSceneNow("Home"));
        Assert.False(home.Engine.UI.KeyCaptureActive);
    }
}
