using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

/// <summary>On the shipped level page a locked level's number reads as locked: dimmer than an open one's.</summary>
public class LockedLevelNumbersTests
{
    static Label Number(HomeScene home, int level)
        => home.Object(level == 1 ? "/Canvas/LevelCanvas/Level1/Number" : $"/Canvas/LevelCanvas/Button{level}/Number").GetComponent<Label>()!;

    // What the eye takes in of a label over the page: its brightness times its opacity.
    static float Brightness(Label l) => (0.2126f * l.Color.R + 0.7152f * l.Color.G + 0.0722f * l.Color.B) * l.Color.A;

    [Fact]
    public void Locked_numbers_are_dimmed_and_take_the_open_look_back_as_their_level_opens()
    {
        using var home = new HomeScene(e =>
        {
            e.Prefs.SetInt(SaveKeys.Level, 4);
            e.Prefs.SetInt(SaveKeys.HangiSayfa, 2);
        });
        var open = Number(home, 1);
        float openBrightness = Brightness(open);
        Assert.True(open.Outline);
        for (int n = 2; n <= 4; n++) Assert.Equal((open.Color, true), (Number(home, n).Color, Number(home, n).Outline));
        for (int n = 5; n <= 21; n++)
        {
            var locked = Number(home, n);
            Assert.True(Brightness(locked) <= openBrightness / 2, $"level {n} reads {Brightness(locked)} beside {openBrightness}");
            Assert.False(locked.Outline);
        }

        // Finishing a level while the page is loaded opens the next one, number and all, on the next frame.
        home.Engine.Prefs.SetInt(SaveKeys.Level, 6);
        home.Engine.Run(1);
        for (int n = 5; n <= 6; n++) Assert.Equal((open.Color, true), (Number(home, n).Color, Number(home, n).Outline));
        Assert.True(Brightness(Number(home, 7)) <= openBrightness / 2);
    }
}
