using Dalga.Desktop.Input;

namespace Dalga.Desktop.Tests.Window;

public class InputTests
{
    [Theory]
    // ahead, astern, left, right, stickX, stickY, RT, LT -> throttle, steer
    [InlineData(true, false, false, true, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(true, true, true, true, 0f, 0f, 0f, 0f, 0f, 0f)]          // opposite keys cancel
    [InlineData(false, false, false, false, 0.1f, -0.1f, 0f, 0f, 0f, 0f)] // inside the dead zone
    [InlineData(false, false, false, false, -1f, -1f, 0f, 0f, 1f, -1f)]   // stick up is ahead
    [InlineData(false, false, false, false, 0f, 0f, 1f, 0.25f, 0.75f, 0f)] // triggers: right ahead, left astern
    [InlineData(false, true, false, false, 0.6f, -1f, 1f, 0f, -1f, 0.529412f)] // held keys win over the pad
    [InlineData(false, false, false, false, float.NaN, 0f, 0f, 0f, 0f, 0f)]
    public void Keys_and_pad_combine_into_throttle_and_steering(bool ahead, bool astern, bool left, bool right,
        float sx, float sy, float rt, float lt, float throttle, float steer)
    {
        var (t, s) = DriveAxes.Combine(ahead, astern, left, right, sx, sy, rt, lt);
        Assert.Equal(throttle, t, 1e-4f);
        Assert.Equal(steer, s, 1e-4f);
    }

    [Fact]
    public void Key_names_are_unique_and_include_the_ones_the_game_listens_for()
    {
        var names = KeyNames.Table.Select(k => k.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var n in new[] { "W", "A", "S", "D", "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Escape", "Return", "Space", "Tab", "LeftShift" })
            Assert.Contains(n, names);
    }
}
