/*
 * Checks the key names and stick positions that the HUD shows against the player's bindings and
 * input. The first tests are pure: named settings are built from defaults, and a template is
 * formatted or searched for a token that names no action. The later tests open a scene in an
 * engine, run frames, change a binding or a device axis, run more frames and read the label or
 * knob. Nothing on screen is compared until a frame has run after the change.
 */
using Dalga.Engine.Settings;
using Dalga.Game.mission;

namespace Dalga.Game.Tests.Hud;

/// <summary>Labels that name the driving keys name the player's own, and the on-screen sticks show the helm that reaches the boat.</summary>
public class KeyHintTests
{
    /// <summary>
    /// The change runs on a fresh object, so each row starts from the default bindings and shares
    /// no state with another.
    /// </summary>
    static PlayerSettings Remapped(Action<PlayerSettings> change)
    {
        var s = new PlayerSettings();
        change(s);
        return s;
    }

    /// <summary>
    /// A single action gives its first key. A group joined by | lists the first keys of its
    /// actions, then after "or" their second keys, so {Throttle|Reverse} gives "W / S or Up /
    /// Down". A freed key shows as "-" and keeps its place. A token with any unknown name stays as
    /// written, braces included, as does an unclosed brace.
    /// </summary>
    public static TheoryData<string, string, string> Formats => new()
    {
        { "defaults", "{Throttle} / {Reverse} throttle   Esc pause", "W / S throttle   Esc pause" },
        { "defaults", "Throttle: {Throttle|Reverse}", "Throttle: W / S or Up / Down" },
        { "throttle on I", "{Throttle} / {Reverse} throttle", "I / S throttle" },
        { "throttle on I", "Throttle: {Throttle|Reverse}", "Throttle: I / S or Up / Down" },
        { "reverse's second key freed", "{SteerLeft|SteerRight}, {Throttle|Reverse}", "A / D or Left / Right, W / S or Up / -" },
        { "throttle's keys freed", "{Throttle} ahead", "- ahead" },
        { "defaults", "{Nitro} and {Throttle|Nitro} and {unclosed", "{Nitro} and {Throttle|Nitro} and {unclosed" },
    };

    /// <summary>
    /// Names other than the three listed fall through to the defaults, so a misspelt name in a row
    /// would test unchanged settings. The bind is asserted here because a refused key would
    /// otherwise only show up as a wrong label.
    /// </summary>
    static PlayerSettings Settings(string name) => name switch
    {
        "throttle on I" => Remapped(s => Assert.True(s.TryBind(DriveAction.Throttle, 0, "I", out _))),
        "reverse's second key freed" => Remapped(s => s.Unbind(DriveAction.Reverse, 1)),
        "throttle's keys freed" => Remapped(s => { s.Unbind(DriveAction.Throttle, 0); s.Unbind(DriveAction.Throttle, 1); }),
        _ => new PlayerSettings(),
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_template_names_the_bound_keys(string settings, string template, string expected)
        => Assert.Equal(expected, KeyHint.Format(template, Settings(settings)));

    /// <summary>
    /// Only closed braces are reported, so the trailing "{" in the first row gives null. The result
    /// is the whole text between the braces: "Throttle|Brake" comes back entire although Throttle
    /// is a known action.
    /// </summary>
    [Theory]
    [InlineData("{Throttle} / {Reverse|Throttle} and {", null)]
    [InlineData("{Throttle} and {Nitro}", "Nitro")]
    [InlineData("{Throttle|Brake}", "Throttle|Brake")]
    public void A_brace_that_names_no_action_is_found(string template, string? unknown)
        => Assert.Equal(unknown, KeyHint.FirstUnknownToken(template));

    [Theory]
    [InlineData("Game", "/Canvas/Level4Panel", "I / K throttle   A / D steer   Esc pause   T radio")]
    [InlineData("FreeGame", "/Canvas/Hint", "Throttle: I / K or Up / Down   Steer: A / D or Left / Right   Gamepad: left stick and triggers")]
    [InlineData("DemoScene", "/Canvas/Hint/Text", "Throttle: I / K or Up / Down     Steer: A / D or Left / Right\nGamepad: left stick and triggers")]
    public void The_hints_on_screen_follow_a_remapped_throttle(string scene, string path, string expected)
    {
        using var engine = TestGame.Create();
        engine.Prefs.SetInt("LevelButton", 5);
        engine.Prefs.SetInt("Level", 5);
        engine.Open(scene);
        engine.Run(2);
        var label = engine.ActiveScene!.Find(path)!.GetComponent<Label>()!;
        // Proves that the label does not already show the new key, so the final comparison can
        // only pass through the live update.
        Assert.DoesNotContain("I /", label.Text);

        // Remapped while the scene runs, as a settings change from anywhere would be.
        Assert.True(engine.Settings.TryBind(DriveAction.Throttle, 0, "I", out _));
        // Slot 0 is the first key of each action. Slot 1 is left alone, which is why the expected
        // texts still end in "Up / Down".
        Assert.True(engine.Settings.TryBind(DriveAction.Reverse, 0, "K", out _));
        engine.Run(1);
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_sticks_show_the_throttle_and_rudder_that_the_keys_give_the_boat()
    {
        using var engine = TestGame.Create();
        engine.Prefs.SetInt("LevelButton", 5);
        engine.Prefs.SetInt("Level", 5);
        engine.Open("Game");
        engine.Run(2);
        var scene = engine.ActiveScene!;
        var lever = scene.Find("/Canvas/TouchControls/ThrottleLever/Knob")!.GetComponent<RectTransform>()!;
        var pad = scene.Find("/Canvas/TouchControls/SteerPad/Knob")!.GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.Zero, lever.AnchoredPosition);
        Assert.Equal(Vector2.Zero, pad.AnchoredPosition);

        // What the keyboard or a pad gives, not the on-screen controls themselves.
        engine.Input.DeviceThrottle = 1;
        engine.Input.DeviceSteer = -1;
        engine.Run(30);
        // Full throttle moves the lever to -270 * 0.4 = -108 on Y, and full left rudder moves the
        // pad to -300 * 0.4 = -120 on X, both compared to two decimals.
        Assert.Equal(-270 * 0.4f, lever.AnchoredPosition.Y, 2);
        Assert.Equal(-300 * 0.4f, pad.AnchoredPosition.X, 2);

        // Let go: the throttle drops at once, the rudder swings back at its own pace.
        engine.Input.DeviceThrottle = 0;
        engine.Input.DeviceSteer = 0;
        // Two frames are enough for the lever to reach zero but must leave the rudder still to the
        // left. The 30 frames that follow bring it to the centre.
        engine.Run(2);
        Assert.Equal(0, lever.AnchoredPosition.Y, 2);
        Assert.True(pad.AnchoredPosition.X < 0, "the rudder came back at once");
        engine.Run(30);
        Assert.Equal(0, pad.AnchoredPosition.X, 2);
    }
}
