/*
 * Drives the boat page through button presses and checks three effects: which boats on the stage
 * are active, what is stored under SaveKeys.Ship, and which scene opens. Every test starts from
 * OpenBoatPage, which walks there from the home page and asserts the arrival.
 */
using Dalga.Game.state;
using Dalga.Game.Tests.Menus;

namespace Dalga.Game.Tests.shop;

/// <summary>The boat-choice page of the shipped menu, reached from the stage page.</summary>
public class BoatChoiceTests
{
    const string Page = "/Canvas/BoatCanvas";
    static readonly string[] _boats = { "Racer", "MotorBoat", "TorpedoBoat" };

    static HomeScene OpenBoatPage(Action<GameEngine>? before = null)
    {
        var home = new HomeScene(before);
        home.Press("/Canvas/HomeCanvas/StageGiris");
        home.Press("/Canvas/StageCanvas/FreeRoam");
        Assert.True(home.Shown("BoatCanvas"));
        Assert.False(home.Shown("StageCanvas"));
        return home;
    }

    /// <summary>
    /// Filters _boats in its declared order, so the expected arrays must follow that order too.
    /// </summary>
    static string[] ShownBoats(HomeScene h) => _boats.Where(b => h.Object($"{Page}/BoatStage/{b}").ActiveSelf).ToArray();

    [Theory]
    [InlineData("RacerSec", "Racer", 1, "1 yaptık")]
    [InlineData("MotorBoatSec", "MotorBoat", 2, "2 yaptık")]
    [InlineData("TorpedoBoatSec", "TorpedoBoat", 3, "3 yaptık")]
    public void A_boat_button_shows_its_boat_alone_records_it_and_logs_it_each_time(string button, string boat, int ship, string line)
    {
        using var home = OpenBoatPage();
        // Until a choice is made, all three boats stand on the stage together.
        Assert.Equal(_boats, ShownBoats(home));

        home.Press($"{Page}/{button}");
        Assert.Equal(new[] { boat }, ShownBoats(home));
        Assert.Equal(ship, home.Int(SaveKeys.Ship));

        // A second press of the same button must leave the view and the stored number alone, yet
        // log again, hence the count of exactly 2 below.
        home.Press($"{Page}/{button}");
        Assert.Equal(new[] { boat }, ShownBoats(home));
        Assert.Equal(ship, home.Int(SaveKeys.Ship));
        Assert.Equal(2, home.Engine.Log.Lines.Count(l => l == line));
    }

    [Fact]
    public void Choosing_boat_2_and_playing_keeps_2_and_opens_free_roam()
    {
        using var home = OpenBoatPage();
        // Stores 3 first, so the 2 read at the end proves that the later choice replaces the
        // earlier one.
        home.Press(Page + "/TorpedoBoatSec");
        home.Press(Page + "/MotorBoatSec");
        Assert.Equal(new[] { "MotorBoat" }, ShownBoats(home));
        home.Press(Page + "/Oyna");
        Assert.Equal("FreeGame", home.SceneName);
        Assert.Equal(2, home.Int(SaveKeys.Ship));
    }

    [Fact]
    public void Playing_before_any_choice_opens_free_roam_and_leaves_the_key_absent()
    {
        using var home = OpenBoatPage();
        home.Press(Page + "/Oyna");
        Assert.Equal("FreeGame", home.SceneName);
        // Checks for the key itself, because reading a number could not tell an absent choice from
        // a stored default.
        Assert.False(home.Engine.Prefs.HasKey(SaveKeys.Ship));
    }
}
