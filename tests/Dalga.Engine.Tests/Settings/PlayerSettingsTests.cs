/*
 * Checks the rules of the player's settings in memory, without a file. Each settings test starts
 * from a new PlayerSettings, whose defaults (W for Throttle, full volume, the display's refresh as
 * frame cap) are the baseline for its expectations. Changes go through methods that refuse, round
 * or clamp their input, and Version tells whether anything really changed. The frame cap tests
 * cover the static FrameCaps functions, which turn a cap into a rate, a file name and the next
 * cap.
 */
using Dalga.Engine.Settings;

namespace Dalga.Engine.Tests.Settings;

public class PlayerSettingsTests
{
    [Theory]
    // action, slot, key, accepted, words in the message
    [InlineData(DriveAction.Throttle, 0, "I", true, "Throttle: I")]
    [InlineData(DriveAction.Pause, 1, "F5", true, "Pause: F5")]
    [InlineData(DriveAction.Throttle, 0, "W", true, "already is the key")]
    [InlineData(DriveAction.Throttle, 1, "W", false, "already used for Throttle")]
    [InlineData(DriveAction.Reverse, 0, "UpArrow", false, "Up is already used for Throttle")]
    [InlineData(DriveAction.SteerLeft, 1, "P", false, "already used for Pause")]
    [InlineData(DriveAction.Pause, 0, "Escape", false, "Esc is kept for the menus")]
    [InlineData(DriveAction.Throttle, 0, "Return", false, "Enter is kept")]
    [InlineData(DriveAction.Throttle, 0, "Space", false, "kept")]
    [InlineData(DriveAction.Throttle, 0, "Tab", false, "kept")]
    [InlineData(DriveAction.Throttle, 0, "F11", false, "kept")]
    [InlineData(DriveAction.Throttle, 0, "Mouse4", false, "cannot be bound")]
    public void Binding_a_key_is_refused_with_the_reason_when_it_is_kept_or_taken(DriveAction action, int slot, string key, bool accepted, string words)
    {
        var s = new PlayerSettings();
        // Taken before TryBind, as the check below needs the old state to show that a refusal
        // changed nothing.
        var before = s.Snapshot();
        Assert.Equal(accepted, s.TryBind(action, slot, key, out var message));
        Assert.Contains(words, message);
        // Binding W to the slot that already holds it is accepted yet changes nothing, so that row
        // belongs with the refused ones here.
        if (!accepted || before.Key(action, slot) == key) Assert.True(s.SameAs(before));
        else Assert.Equal(key, s.Key(action, slot));
    }

    [Fact]
    public void A_freed_key_can_move_to_another_action_and_reset_brings_every_default_back()
    {
        var s = new PlayerSettings();
        // W still belongs to Throttle, and a bind does not take a key from another action; it has
        // to be unbound first.
        Assert.False(s.TryBind(DriveAction.Reverse, 0, "W", out _));
        s.Unbind(DriveAction.Throttle, 0);
        Assert.True(s.TryBind(DriveAction.Reverse, 0, "W", out _));
        // The lower-case name finds the key bound as "W": lookups ignore case.
        Assert.True(s.IsBound(DriveAction.Reverse, "w"));
        Assert.False(s.IsBound(DriveAction.Throttle, "W"));
        s.SetVolume(VolumeChannel.Music, 0.3f);
        s.SetFullscreen(true);
        s.SetFrameCap(FrameCap.None);

        int version = s.Version;
        s.ResetToDefaults();
        Assert.True(s.Version > version);
        Assert.True(s.SameAs(new PlayerSettings()));
        Assert.Equal(FrameCap.Refresh, s.FrameCap);
        Assert.Equal("W", s.Key(DriveAction.Throttle, 0));
        // Everything is at its default now, so a second reset has nothing to change and must leave
        // the version alone.
        version = s.Version;
        s.ResetToDefaults();
        Assert.Equal(version, s.Version);
    }

    [Theory]
    [InlineData(1f, 1, 1f)]
    [InlineData(1f, -1, 0.9f)]
    [InlineData(0.1f, -1, 0f)]
    [InlineData(0f, -1, 0f)]
    [InlineData(0.95f, 0, 1f)]
    [InlineData(0.04f, 0, 0f)]
    [InlineData(-3f, 0, 0f)]
    [InlineData(7f, 0, 1f)]
    public void Volumes_move_in_tenths_and_stop_at_0_and_1(float start, int steps, float expected)
    {
        var s = new PlayerSettings();
        s.SetVolume(VolumeChannel.Effects, start);
        // Zero steps show the rounding and the limits by themselves: 0.95 ends at 1, 0.04 at 0, -3
        // at 0 and 7 at 1.
        s.StepVolume(VolumeChannel.Effects, steps);
        Assert.Equal(expected, s.EffectsVolume, 5);
    }

    [Fact]
    public void Only_real_changes_move_the_version()
    {
        var s = new PlayerSettings();
        int v = s.Version;
        s.SetVolume(VolumeChannel.Master, 1f);
        s.SetFullscreen(false);
        // The master volume is already 1, so the step up is cut off there and counts as no change.
        s.StepVolume(VolumeChannel.Master, 1);
        Assert.Equal(v, s.Version);
        s.SetFullscreen(true);
        Assert.Equal(v + 1, s.Version);
        // NaN has no nearest tenth and slips through ordinary range comparisons, so it throws
        // where other out-of-range numbers are clamped.
        Assert.Throws<ArgumentException>(() => s.SetVolume(VolumeChannel.Master, float.NaN));
    }
}

public class FrameCapTests
{
    // The page's button goes round every cap; the display's rate stands in for a display that reports none.
    [Theory]
    [InlineData(FrameCap.Refresh, 144.0, 144.0, "refresh", FrameCap.Fps30)]
    [InlineData(FrameCap.Refresh, 0.0, 60.0, "refresh", FrameCap.Fps30)]
    [InlineData(FrameCap.Fps30, 144.0, 30.0, "30", FrameCap.Fps60)]
    [InlineData(FrameCap.Fps60, 144.0, 60.0, "60", FrameCap.Fps120)]
    [InlineData(FrameCap.Fps120, 60.0, 120.0, "120", FrameCap.None)]
    [InlineData(FrameCap.None, 60.0, 0.0, "none", FrameCap.Refresh)]
    public void Each_cap_has_its_rate_its_file_name_and_a_next_one(FrameCap cap, double refresh, double rate, string fileName, FrameCap next)
    {
        // Only Refresh depends on the display, with 60 when the display reports 0; Fps120 stays
        // 120 on a 60 Hz display, and None has rate 0.
        Assert.Equal(rate, FrameCaps.Rate(cap, refresh));
        Assert.Equal(fileName, FrameCaps.FileName(cap));
        // The name must parse back to the same cap, so no two caps may share one.
        Assert.True(FrameCaps.TryParse(fileName, out var parsed));
        Assert.Equal(cap, parsed);
        Assert.Equal(next, FrameCaps.Next(cap));
    }
}
