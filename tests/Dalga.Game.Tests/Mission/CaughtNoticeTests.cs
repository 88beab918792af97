using Dalga.Game.mission;

namespace Dalga.Game.Tests.Mission;

/// <summary>The failed panel's wording when a chaser catches the boat, and when the time had run out first.</summary>
public class CaughtNoticeTests
{
    [Theory]
    [InlineData("Ship", 12f, "CAUGHT")]
    [InlineData("Ship", 0f, "TIME IS UP")]      // the countdown ran out before the catch: that is why the level was lost
    [InlineData("Ship", -0.01f, "TIME IS UP")]
    [InlineData("13Canta", 12f, "TIME IS UP")]  // a volume the chaser runs through is no catch
    [InlineData("Untagged", 12f, "TIME IS UP")]
    public void The_failed_panel_says_caught_only_for_the_boat_while_time_is_left(string tag, float timeLeft, string title)
    {
        CaughtNotice? notice = null;
        Collider? other = null;
        var scenes = new CodeSceneProvider().Add("Game", s =>
        {
            var bar = s.CreateObject("Bar");
            bar.AddComponent<Image>();
            var timer = bar.AddComponent<Zamanlayici>();
            timer.timeLeft = timeLeft;
            var panel = s.CreateObject("FailedPanel");
            var titleLabel = s.CreateObject("Title", panel.Transform).AddComponent<Label>();
            titleLabel.Text = "TIME IS UP";
            var message = s.CreateObject("Message", panel.Transform).AddComponent<Label>();
            message.Text = "The countdown ran out before you made it.";
            var chaser = s.CreateObject("Chaser");
            notice = chaser.AddComponent<CaughtNotice>();
            notice.Countdown = timer;
            notice.Title = titleLabel;
            notice.Message = message;
            var boat = s.CreateObject("Racer");
            boat.Tag = tag;
            other = boat.AddComponent<BoxCollider>();
        });
        using var engine = TestEngine.Create(scenes);
        Assert.True(engine.LoadSceneNow("Game"));

        notice!.OnTriggerEnter(other!);

        Assert.Equal(title, notice.Title!.Text);
        Assert.Equal(title == "CAUGHT", notice.Message!.Text.StartsWith("The patrol boat caught you", StringComparison.Ordinal));
    }
}
