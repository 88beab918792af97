/*
 * Checks when the player runs the opening, what it holds back meanwhile and what it hands over at
 * the end. Opening builds a MissionRig with three saved keys, hides objects that the opening or
 * the hand-over should show, and runs the first frame, in which the player starts. The tests then
 * step frames of 0.1 s and read active flags and the log.
 */
using Dalga.Game.state;

namespace Dalga.Game.Tests.Mission;

public class PlayerOpeningTests
{
    static MissionRig Opening(int level, int levelButton, int freeGames)
        => new(p =>
        {
            p.SetInt(SaveKeys.Level, level);
            p.SetInt(SaveKeys.LevelButton, levelButton);
            p.SetInt(SaveKeys.FreeGames, freeGames);
        }, s =>
        {
            // Hidden first, so that finding one active later proves the player switched it on. The
            // result panel is hidden because showing it keeps "Saat" away.
            foreach (var n in new[] { "Level1", "RacerCAM", "Minimap", "Acrobat", "oyunbittiPanel" }) s.Find("/" + n)!.SetActive(false);
        });

    /// <summary>
    /// Level 1 is enough by itself, even with FreeGames at 100; otherwise LevelButton must be 1
    /// with FreeGames at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, true)]
    [InlineData(0, 1, 100, false)]
    [InlineData(1, 0, 100, true)]
    [InlineData(1, 7, 0, true)]
    [InlineData(5, 5, 0, false)]
    [InlineData(0, 0, 0, false)]
    public void The_opening_runs_for_level_one_chosen_outside_free_play_or_while_Level_is_1(int level, int levelButton, int freeGames, bool runs)
    {
        using var rig = Opening(level, levelButton, freeGames);
        Assert.Equal(!runs, rig.Player.start);
        Assert.Equal(runs, rig.Active("Acrobat"));
        Assert.Equal(!runs, rig.Active("TouchControls"));
    }

    [Fact]
    public void The_opening_keeps_control_away_for_thirty_game_seconds_then_hands_over_to_the_level()
    {
        using var rig = Opening(0, 1, 0);
        Assert.False(rig.Active("TouchControls"));
        Assert.False(rig.Active("Saat"));
        Assert.True(rig.Active("Acrobat"));

        // Whatever switches them on during the opening is undone on the next frame.
        rig.Set(true, "TouchControls", "Saat");
        rig.Frames(1);
        Assert.False(rig.Active("TouchControls"));
        Assert.False(rig.Active("Saat"));

        // Counted from the player's first frame, this reaches 29.8 s, and the next step reaches
        // 30.1 s.
        rig.GameSeconds(29.7);
        Assert.Equal(0, rig.Count("Oyunda 30s geçti"));
        Assert.True(rig.Active("Baslangic"));

        rig.GameSeconds(0.3);
        Assert.Equal(1, rig.Count("Oyunda 30s geçti"));
        Assert.True(rig.Active("RacerCAM") && rig.Active("TouchControls") && rig.Active("Level1") && rig.Active("Minimap"));
        Assert.False(rig.Active("Baslangic"));
        rig.Frames(1);
        Assert.True(rig.Active("Saat"));
        Assert.True(rig.Active("TouchControls"));

        // Once the result is up the countdown stays hidden, though the level's group is still shown.
        rig.Set(true, "oyunbittiPanel");
        rig.Frames(1);
        Assert.False(rig.Active("Saat"));
        // Switched on again by hand to show that the hiding is repeated on later frames, not done
        // once.
        rig.Set(true, "Saat");
        rig.Frames(1);
        Assert.False(rig.Active("Saat"));
        Assert.Equal(1, rig.Count("Oyunda 30s geçti"));
    }

    [Fact]
    public void The_opening_waits_in_game_time()
    {
        using var rig = Opening(0, 1, 0);
        rig.Engine.Time.TimeScale = 0.5f;
        // At half speed a frame adds 0.05 s: 300 frames make 15 s of game time, though 30 s
        // unscaled, and 601 make 30.05 s.
        rig.Frames(300);
        Assert.True(rig.Active("Baslangic"));
        rig.Frames(301);
        Assert.False(rig.Active("Baslangic"));
    }
}
