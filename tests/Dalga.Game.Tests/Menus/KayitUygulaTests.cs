/*
 * Checks the component that opens a page's level buttons up to the saved level and fills in its
 * money label, using a small scene built in code. Page stores the preferences before it loads the
 * scene and runs one frame, so the component starts with its keys in place. The tests then compare
 * the level numbers that Open reads off the buttons. A test that changes a key later has to run
 * further frames before it looks again, and disposing the returned page disposes its engine.
 */
using Dalga.Game.menus;
using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

public class KayitUygulaTests
{
    /// <summary>A level page of 21 buttons, 2 to 21 authored locked, with the page's money label.</summary>
    sealed record LevelPage(GameEngine Engine, Button[] Buttons, Label Money) : IDisposable
    {
        public void Dispose() => Engine.Dispose();
    }

    static LevelPage Page(int? level, int? total = null)
    {
        _ = GameAssembly.Assembly;
        var engine = TestGame.Create(new CodeSceneProvider().Add("Home", s =>
        {
            var canvas = s.Canvas();
            var page = canvas.AddComponent<KayitUygula>();
            for (int n = 1; n <= 21; n++)
            {
                var b = s.UIObject("Level" + n, canvas.Transform, new Vector2(n * 40, 0), new Vector2(36, 36)).AddComponent<Button>();
                // Level 1 is authored open and is not handed to the component, which is why a
                // saved level of 0 or below still leaves one button open.
                b.Interactable = n == 1;
                // The fields Button2 to Button21 are set by name, so renaming one makes this line
                // fail with a null reference.
                if (n >= 2) typeof(KayitUygula).GetField("Button" + n)!.SetValue(page, b);
            }
            page.LevelDolarText = s.UIObject("LevelDolarText", canvas.Transform, Vector2.Zero, new Vector2(100, 30)).AddComponent<Label>();
        }));
        // A null argument leaves the key unset, which is a different case from storing 0.
        if (level is int l) engine.Prefs.SetInt(SaveKeys.Level, l);
        if (total is int t) engine.Prefs.SetInt(SaveKeys.ToplamPara, t);
        Assert.True(engine.LoadSceneNow("Home"));
        var scene = engine.ActiveScene!;
        var buttons = Enumerable.Range(1, 21).Select(n => scene.Find("/Canvas/Level" + n)!.GetComponent<Button>()!).ToArray();
        var money = scene.Find("/Canvas/LevelDolarText")!.GetComponent<Label>()!;
        engine.Run(1);
        return new LevelPage(engine, buttons, money);
    }

    static int[] Open(Button[] buttons) => buttons.Select((b, i) => (b, level: i + 1)).Where(x => x.b.Interactable).Select(x => x.level).ToArray();

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(11, 11)]
    [InlineData(20, 20)]
    [InlineData(21, 21)]
    [InlineData(22, 21)]
    [InlineData(1000, 21)]
    [InlineData(int.MaxValue, 21)]
    public void Levels_up_to_the_saved_one_open_with_no_gap(int? saved, int highestOpen)
    {
        using var page = Page(saved);
        Assert.Equal(Enumerable.Range(1, highestOpen), Open(page.Buttons));
    }

    [Fact]
    public void A_rise_of_the_key_opens_more_buttons_the_next_frame_and_a_fall_locks_none()
    {
        using var page = Page(3);
        page.Engine.Prefs.SetInt(SaveKeys.Level, 6);
        page.Engine.Run(1);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Open(page.Buttons));
        page.Engine.Prefs.SetInt(SaveKeys.Level, 0);
        page.Engine.Run(3);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, Open(page.Buttons));
    }

    [Fact]
    public void The_rule_never_locks_a_button_the_scene_authored_open()
    {
        using var page = Page(2);
        page.Buttons[9].Interactable = true; // level 10, opened by something else
        page.Engine.Run(2);
        Assert.Equal(new[] { 1, 2, 10 }, Open(page.Buttons));
    }

    [Fact]
    public void The_money_label_is_read_once_at_start_and_does_not_follow_a_later_reward()
    {
        using var page = Page(null, total: 1250);
        Assert.Equal("1250", page.Money.Text);
        page.Engine.Prefs.SetInt(SaveKeys.ToplamPara, 1500);
        page.Engine.Run(5);
        Assert.Equal("1250", page.Money.Text);
    }

    [Fact]
    public void An_absent_total_shows_0()
    {
        using var page = Page(null);
        Assert.Equal("0", page.Money.Text);
    }
}
