/*
 * Checks what a mission finish makes of the stored score: the count-up on the score label, the
 * money added to the total, the extra pay from a rewarded ad, and the stars. Most tests start with
 * Finished, which stores score and total and then enters a finish volume, so both are in place
 * when the finish reads them. CountUp runs frames until the label settles, so calling it or
 * leaving it out decides whether the count-up is over when a reward arrives. Rewards are raised on
 * another thread and show their effect one frame later.
 */
using Dalga.Game.state;
using Dalga.Game.Tests.Ads;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

public class PlayerResultTests
{
    /// <summary>
    /// The caller owns the rig and disposes it. The default tag is a finish that shows no
    /// interstitial, so no ad on screen holds up the frames that the count-up needs.
    /// </summary>
    static MissionRig Finished(int scor, int total, string tag = "Son3")
    {
        var rig = new MissionRig();
        rig.Prefs.SetInt(SaveKeys.Scor, scor);
        rig.Prefs.SetInt(SaveKeys.ToplamPara, total);
        rig.Enter(tag);
        return rig;
    }

    /// <summary>Every text the score label showed, from the finish on, until it stood still for a while.</summary>
    static List<string> CountUp(MissionRig rig)
    {
        var shown = new List<string> { rig.Text("ScorText") };
        // Ends after 20 frames in a row without a new text; each change starts the wait again. A
        // score of 1500 takes 300 changing frames and then 20 quiet ones. A paused game would also
        // look settled here.
        for (int quiet = 0; quiet < 20;)
        {
            rig.Frames(1);
            string now = rig.Text("ScorText");
            if (now == shown[^1]) quiet++;
            else { shown.Add(now); quiet = 0; }
        }
        return shown;
    }

    /// <summary>
    /// Integer division drops the remainder: 7 / 5 + 1 is 2 and gives "0" and "5", while 0 gives
    /// just "0".
    /// </summary>
    static string[] Steps(int last) => Enumerable.Range(0, last / 5 + 1).Select(i => (i * 5).ToString()).ToArray();

    /// <summary>
    /// The 7 row pins the end of the count: the label stops at the last multiple of five that does
    /// not pass the score, so 5 and not 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 5)]
    [InlineData(10, 10)]
    [InlineData(1500, 1500)]
    public void The_score_counts_up_in_fives_from_0_one_step_a_frame(int scor, int last)
    {
        using var rig = Finished(scor, 0);
        var shown = CountUp(rig);
        Assert.Equal(Steps(last), shown);
    }

    /// <summary>
    /// The total is paid at the moment of the finish, 200 + 1500 = 1700, before a single frame has
    /// run, while the score label still has its 301 values (1500 / 5 + 1) to go through.
    /// </summary>
    [Fact]
    public void A_finish_turns_the_score_into_money_on_the_total()
    {
        using var rig = Finished(1500, 200);
        Assert.Equal(0.6f, rig.Engine.Time.TimeScale);
        Assert.Equal(1500, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal(1700, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal("1700", rig.Text("DolarText"));
        Assert.Equal(301, CountUp(rig).Count);
    }

    [Fact]
    public void The_count_up_stands_still_while_the_game_is_paused()
    {
        using var rig = Finished(100, 0);
        // Replaces the 0.6 that the finish set. The five frames at zero are not made up for later:
        // two running frames give 5 and then 10.
        rig.Engine.Time.TimeScale = 0f;
        rig.Frames(5);
        Assert.Equal("0", rig.Text("ScorText"));
        rig.Engine.Time.TimeScale = 1f;
        rig.Frames(2);
        Assert.Equal("10", rig.Text("ScorText"));
    }

    [Fact]
    public void Each_earned_reward_adds_the_score_once_more_on_the_main_thread()
    {
        using var rig = Finished(1500, 200);
        // The count-up has to be over first, or its next step would replace the "3000" that the
        // reward writes to the label.
        CountUp(rig);
        rig.LoadAds();
        var ad = rig.Player.rewardedAd!;

        AdRig.OnOtherThread(() => ad.RaiseUserEarnedReward(new Reward("coins", 10)));
        Assert.Equal(1700, rig.Prefs.GetInt(SaveKeys.ToplamPara)); // nothing happens off the main thread
        rig.Frames(1);
        Assert.Equal(3200, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal("3200", rig.Text("DolarText"));
        Assert.Equal(3000, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal("3000", rig.Text("ScorText"));

        // A different type and amount still add the score of 1500, so 3200 becomes 4700. The money
        // of this run stays at twice the score, 3000, instead of growing with each reward.
        AdRig.OnOtherThread(() => ad.RaiseUserEarnedReward(new Reward("gems", 99)));
        rig.Frames(1);
        Assert.Equal(4700, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(3000, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal("3000", rig.Text("ScorText"));
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("HandleRewardedAdRewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_during_the_count_up_is_overwritten_by_its_next_value()
    {
        using var rig = Finished(1500, 0);
        rig.LoadAds();
        var ad = rig.Player.rewardedAd!;
        AdRig.OnOtherThread(() => ad.RaiseUserEarnedReward(new Reward("coins", 10)));
        rig.Frames(1);
        Assert.Equal(3000, rig.Prefs.GetInt(SaveKeys.Para));
        Assert.Equal(3000, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        // Six frames for the ads plus this one: the count-up is at its eighth value and goes on.
        Assert.Equal("35", rig.Text("ScorText"));
        // The count-up still heads for the score itself, so the label ends at 1500 although 3000
        // is stored.
        Assert.Equal("1500", CountUp(rig)[^1]);
    }

    [Fact]
    public void Money_at_the_top_of_the_range_stays_there_instead_of_wrapping_negative()
    {
        // The finish would go 500 past the largest int, which plain addition turns into a negative
        // total. The reward below then adds to a total that is already at the limit.
        using var rig = Finished(1500, int.MaxValue - 1000);
        Assert.Equal(int.MaxValue, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(int.MaxValue.ToString(), rig.Text("DolarText"));

        rig.LoadAds();
        var ad = rig.Player.rewardedAd!;
        AdRig.OnOtherThread(() => ad.RaiseUserEarnedReward(new Reward("coins", 10)));
        rig.Frames(1);
        Assert.Equal(int.MaxValue, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(3000, rig.Prefs.GetInt(SaveKeys.Para));
    }

    /// <summary>
    /// With thresholds 60 and 200, a score of 59 gives one star, 60 gives two, 199 still two and
    /// 200 three. The first star is expected even for a negative score or, in the null row, for a
    /// missing key.
    /// </summary>
    [Theory]
    [InlineData(60, 200, 59, false, false)]
    [InlineData(60, 200, 60, true, false)]
    [InlineData(60, 200, 199, true, false)]
    [InlineData(60, 200, 200, true, true)]
    [InlineData(100, 250, 300, true, true)]
    [InlineData(50, 150, -15, false, false)]
    [InlineData(50, 150, null, false, false)]
    public void The_stars_follow_the_stored_score_with_inclusive_thresholds(int min, int orta, int? scor, bool second, bool third)
    {
        using var rig = new MissionRig();
        if (scor is { } s) rig.Prefs.SetInt(SaveKeys.Scor, s);
        rig.Player.saniyePuan = 100_000; // the stored score counts, not the copy
        rig.Player.YildizHesapla(min, orta);
        Assert.Equal(new[] { true, second, third }, rig.Stars());
    }

    [Fact]
    public void The_doubling_button_logs_its_ad_place_and_shows_the_rewarded_ad_only_once_it_loaded()
    {
        using var rig = new MissionRig();
        var first = rig.Player.rewardedAd;

        // Pressed while the requested ad has not loaded, the button shows nothing and puts a new
        // request in place of the old one, hence NotSame. The second press finds a loaded ad and
        // shows that same object.
        rig.Player.X2ButtonADS();
        Assert.Equal("Burası Reklam Yeri " + new string('!', 36), rig.Log[^1]);
        Assert.NotSame(first, rig.Player.rewardedAd);
        Assert.Null(rig.Network.Showing);

        rig.LoadAds();
        rig.Player.X2ButtonADS();
        Assert.Same(rig.Player.rewardedAd, rig.Network.Showing);
    }
}
