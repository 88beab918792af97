/*
 * Tests AdPlacement, which holds an interstitial ad and, for some owners, a rewarded ad, against a
 * simulated ad network. AdRig supplies the engine, the network and two scenes; time passes only
 * when a test runs frames of 0.1 s. Ad events may be raised on another thread and take effect in a
 * later frame on the main thread, so tests run a frame before checking. Results are read from the
 * log lines, the saved money, the labels and the engine's paused state.
 */
using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

public class AdPlacementTests
{
    /// <summary>
    /// These must match the log text exactly, since the tests compare whole lines.
    /// </summary>
    const string Loaded = "HandleRewardedAdLoaded event received";
    const string Opening = "HandleRewardedAdOpening event received";
    const string Closed = "HandleRewardedAdClosed event received";
    const string RewardLine = "HandleRewardedAdRewarded event received for 10 coins";

    [Fact]
    public void Scene_start_requests_both_halves_for_their_units_and_logs_the_load_on_the_main_thread()
    {
        using var rig = new AdRig();
        // The placement exists only after the scene has started, and one frame is still too short
        // for an ad to load.
        rig.Frames(1);
        var ads = rig.Owner.Ads;
        Assert.Equal(AdRig.Interstitial, ads.interstitial!.AdUnitId);
        Assert.Equal(AdRig.Rewarded, ads.rewardedAd!.AdUnitId);
        Assert.False(ads.interstitial.IsLoaded());

        rig.Seconds(0.5);
        Assert.True(ads.interstitial.IsLoaded());
        Assert.True(ads.rewardedAd.IsLoaded());
        // Two ads loaded but only one line appears: only the rewarded ad's events have logging
        // handlers.
        Assert.Equal(new[] { Loaded }, rig.HandlerLines());
    }

    [Fact]
    public void Reklamgoster_with_nothing_loaded_requests_anew_and_shows_nothing_then_shows_the_new_one_once_loaded()
    {
        using var rig = new AdRig();
        rig.Frames(1);
        var ads = rig.Owner.Ads;
        var first = ads.interstitial;

        // With no ad ready, the call replaces the pending request with a new one, so the old
        // object must not be expected to show later.
        ads.reklamgoster();
        Assert.NotSame(first, ads.interstitial);
        Assert.Null(rig.Network.Showing);
        Assert.False(rig.Engine.AppPaused);

        // Six frames give the new request time to load; the second call then finds it ready and
        // shows it.
        rig.Seconds(0.6);
        ads.reklamgoster();
        Assert.Same(ads.interstitial, rig.Network.Showing);
        Assert.True(rig.Engine.AppPaused);
    }

    [Fact]
    public void A_level_button_before_the_interstitial_loaded_still_changes_the_scene_and_shows_nothing()
    {
        using var rig = new AdRig();
        rig.Frames(1);
        // Taken before the press, because rig.Owner looks in the active scene and would return the
        // new scene's owner afterwards.
        var menu = rig.Owner;
        var first = menu.Ads.interstitial;

        menu.LevelButton();
        rig.Frames(1);

        Assert.Equal("Game", rig.Engine.ActiveScene!.Name);
        Assert.NotSame(first, menu.Ads.interstitial);
        Assert.Null(rig.Network.Showing);
        Assert.False(rig.Engine.AppPaused);
    }

    [Fact]
    public void Two_presses_with_nothing_loaded_leave_two_subscribed_ads_whose_rewards_each_grant_250()
    {
        // No request at the start, so the two presses make the only two rewarded ads, and a load
        // time of 1 s keeps both pending between the presses.
        using var rig = new AdRig(s => s.LoadDelay = 1, requestAtStart: false);
        rig.Frames(1);
        var menu = rig.Owner;

        menu.Ads.izlebasla();
        var first = menu.Ads.rewardedAd!;
        menu.Ads.izlebasla();
        var second = menu.Ads.rewardedAd!;
        Assert.NotSame(first, second);
        Assert.Null(rig.Network.Showing);

        // Ten frames cover the 1 s load, and both ads log it: the replaced ad keeps its handlers.
        rig.Seconds(1);
        Assert.Equal(2, rig.Count(Loaded));

        // The network reports 10 coins; the grant is 250 whatever it reports.
        AdRig.OnOtherThread(() => first.RaiseUserEarnedReward(new Reward("coins", 10)));
        // Both rewards are raised off the main thread and wait for the next frame, so nothing is
        // granted until Frames(1) below.
        AdRig.OnOtherThread(() => second.RaiseUserEarnedReward(new Reward("coins", 10)));
        rig.Frames(1);

        Assert.Equal(500, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(2, rig.Count(RewardLine));
        var lines = rig.Engine.Log.Lines;
        int at = lines.ToList().IndexOf(RewardLine);
        // Each reward writes its own line followed by the new total, so the second grant must have
        // started from 250.
        Assert.Equal(new[] { RewardLine, "250", RewardLine, "500" }, lines.Skip(at).Take(4));
        Assert.All(new[] { menu.DolarText, menu.DolarText2, menu.DolarText3, menu.DolarText4 }, t => Assert.Equal("500", t!.Text));
        int main = Environment.CurrentManagedThreadId;
        // This test thread runs the frames, so its id is the main thread's, and each grant must
        // have been applied on it.
        Assert.All(menu.Applied, a => Assert.Equal(main, a.Thread));
    }

    /// <summary>
    /// The last case starts at 2147483600; adding 250 would give 2147483850, which is 203 above
    /// int.MaxValue, so the total stops at the maximum instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(1500, "gems", 1.5, "1.5 gems", 1750)]
    [InlineData(0, "coins", 0, "0 coins", 250)]
    [InlineData(2147483600, "coins", 10, "10 coins", int.MaxValue)]
    public void The_grant_adds_250_whatever_the_reward_says_and_never_wraps(int before, string type, double amount, string reported, int expected)
    {
        using var rig = new AdRig(requestAtStart: false);
        rig.Frames(1);
        rig.Engine.Prefs.SetInt(SaveKeys.ToplamPara, before);

        // The four labels may be null; the money is still saved and logged.
        int total = AdMoneyGrant.Apply(rig.Engine, new Reward(type, amount), null, null, null, null);

        Assert.Equal(expected, total);
        Assert.Equal(expected, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Equal(new[] { "HandleRewardedAdRewarded event received for " + reported, expected.ToString() }, rig.Engine.Log.Lines.TakeLast(2));
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_logs_opening_reward_and_closed_in_order_with_the_game_paused_behind_it()
    {
        using var rig = new AdRig();
        rig.Seconds(1);
        var ads = rig.Owner.Ads;
        // Taken before the ad opens; the same number further down proves that the scene did not
        // update behind the ad.
        int updates = rig.Counter.Updates;

        ads.izlebasla();
        Assert.Same(ads.rewardedAd, rig.Network.Showing);
        rig.Seconds(2);
        Assert.Equal(1, rig.Count(Opening));
        Assert.Equal(0, rig.Count(RewardLine));
        // The reward falls between 2 s and 3.1 s of watching, and it is granted while the ad is
        // still open.
        rig.Seconds(1.1);
        Assert.Equal(1, rig.Count(RewardLine));
        Assert.Equal(250, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.True(rig.Network.ShowingRewardEarned);
        Assert.Equal(updates, rig.Counter.Updates);

        Assert.True(rig.Network.CloseShowing(out _));
        // Frames are needed after closing for the closed event to be handled and the scene to
        // update again.
        rig.Frames(2);
        Assert.False(rig.Engine.AppPaused);
        Assert.True(rig.Counter.Updates > updates);
        Assert.Equal(new[] { Loaded, Opening, RewardLine, Closed }, rig.HandlerLines());
        // A shown ad is used up; another one has to be requested before showing again.
        Assert.False(ads.rewardedAd!.IsLoaded());
        Assert.Equal(250, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_logs_opening_and_closed_and_grants_nothing()
    {
        using var rig = new AdRig();
        rig.Seconds(1);
        rig.Owner.Ads.izlebasla();
        // Stops before the reward is earned: the reward test above still has none at 2 s, and here
        // closing at 2.5 s is reported as giving none.
        rig.Seconds(2.5);

        Assert.True(rig.Network.CloseShowing(out var message));
        Assert.Contains("no reward", message);
        // Long enough for a reward that was wrongly left pending to turn up.
        rig.Seconds(5);

        Assert.Equal(new[] { Loaded, Opening, Closed }, rig.HandlerLines());
        Assert.Equal(0, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.Empty(rig.Owner.Applied);
    }

    /// <summary>
    /// At 0.5 s finishing has to give the reward itself; at 3.5 s it was already earned, and
    /// finishing must not grant it again.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(3.5)]
    public void Finishing_a_rewarded_ad_grants_once_whether_or_not_it_had_already_reached_its_end(double watched)
    {
        using var rig = new AdRig();
        rig.Seconds(1);
        rig.Owner.Ads.izlebasla();
        rig.Seconds(watched);

        Assert.True(rig.Network.FinishShowing(out _));
        Assert.False(rig.Network.FinishShowing(out var again));
        Assert.Equal("No ad is showing.", again);
        rig.Frames(2);

        Assert.Equal(new[] { Loaded, Opening, RewardLine, Closed }, rig.HandlerLines());
        Assert.Equal(250, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_its_countdown_which_runs_in_frames_while_the_game_is_paused()
    {
        using var rig = new AdRig();
        rig.Seconds(1);
        rig.Owner.Ads.reklamgoster();
        // Game time must stand still during the ad while the countdown goes on, otherwise the ad
        // could never be closed.
        double gameTime = rig.Engine.Time.ElapsedTimeAsDouble;

        // Fifteen frames use 1.5 s of the 2 s countdown, which leaves the 0.5 s named in the
        // message; five more frames end it.
        rig.Seconds(1.5);
        Assert.False(rig.Network.CanCloseShowing);
        Assert.False(rig.Network.CloseShowing(out var message));
        Assert.Equal("The interstitial can be closed in 0.5 s.", message);
        Assert.Equal(gameTime, rig.Engine.Time.ElapsedTimeAsDouble);

        rig.Seconds(0.5);
        Assert.True(rig.Network.CloseShowing(out _));
        Assert.Null(rig.Network.Showing);
        Assert.False(rig.Engine.AppPaused);
        // An interstitial's events reach no handler of the placement.
        Assert.Equal(new[] { Loaded }, rig.HandlerLines());
    }

    [Fact]
    public void The_pursuer_has_only_the_interstitial_half_on_its_own_unit()
    {
        using var rig = new AdRig();
        rig.Frames(1);
        var ads = rig.Chaser.Ads;

        Assert.False(ads.HasRewardedHalf);
        Assert.Null(ads.rewardedAd);
        Assert.Null(ads.RewardedUnitId);
        Assert.Equal(AdRig.Pursuer, ads.interstitial!.AdUnitId);
        // Without a rewarded half these calls throw instead of doing nothing, so a wrong call
        // shows up at once.
        Assert.Throws<InvalidOperationException>(ads.rewardload2);
        Assert.Throws<InvalidOperationException>(ads.izlebasla);
        // Passing a callback together with null in place of the rewarded unit is refused when the
        // placement is made.
        Assert.Throws<ArgumentException>(() => new AdPlacement(rig.Chaser, "PursuerInterstitialUnitId", null, (_, _) => { }));
    }

    /// <summary>
    /// A fill rate of 0 makes a valid request fail. The second case has full supply but an id with
    /// only two digits on each side of the slash, so it fails on its form.
    /// </summary>
    [Theory]
    [InlineData(0.0, null, "HandleRewardedAdFailedToLoad event received with message: No fill: the network had no ad for this request.")]
    [InlineData(1.0, "sim-pub-12/34", "HandleRewardedAdFailedToLoad event received with message: Invalid ad unit id 'sim-pub-12/34': expected \"sim-pub-\", 16 digits, \"/\" and 10 digits.")]
    public void A_failed_load_is_only_logged_and_nothing_retries(double fillRate, string? unit, string expected)
    {
        using var rig = new AdRig(s =>
        {
            s.FillRate = fillRate;
            if (unit is not null) s.RewardedUnitId = unit;
        });
        rig.Frames(1);
        var ad = rig.Owner.Ads.rewardedAd;
        // Five seconds leave room for a retry to show itself; the same ad object and no pending
        // loads prove there was none.
        rig.Seconds(5);

        Assert.Equal(new[] { expected }, rig.HandlerLines());
        Assert.Same(ad, rig.Owner.Ads.rewardedAd);
        Assert.Equal(0, rig.Network.PendingLoads);
        Assert.False(ad!.IsLoaded());
    }

    [Fact]
    public void Showing_while_another_ad_is_up_reports_failed_to_show()
    {
        using var rig = new AdRig();
        rig.Seconds(1);
        var ads = rig.Owner.Ads;
        ads.reklamgoster();
        // Calls Show on the ad directly, because the interstitial is already up and the network
        // has to be the one to refuse.
        ads.rewardedAd!.Show();
        rig.Frames(1);

        Assert.Equal("HandleRewardedAdFailedToShow event received with message: Another ad is already on screen.", rig.HandlerLines().Last());
        // A refused show does not use the ad up, so it can still be shown later.
        Assert.True(ads.rewardedAd.IsLoaded());
        Assert.Same(ads.interstitial, rig.Network.Showing);
    }

    [Fact]
    public void Events_that_arrive_after_the_owners_scene_ended_are_dropped_with_a_line_and_never_reach_the_next_scene()
    {
        // The 1 s load is still running when the scene changes, so the old ad's loaded event
        // arrives after its owner is gone.
        using var rig = new AdRig(s => s.LoadDelay = 1);
        rig.Frames(1);
        var old = rig.Owner.Ads.rewardedAd!;

        rig.Engine.RequestSceneLoad("Game");
        rig.Frames(1);
        // Lets the old ad's load and the new scene's load both finish, so each loaded event has
        // its chance to be handled or dropped.
        rig.Seconds(1);
        AdRig.OnOtherThread(() => old.RaiseUserEarnedReward(new Reward("coins", 10)));
        rig.Frames(1);

        var lines = rig.Engine.Log.Lines;
        Assert.Contains($"Dropped the loaded event of rewarded ad #{old.Id} that arrived after scene \"Home\" ended.", lines);
        Assert.Contains($"Dropped the earned reward (10 coins) of rewarded ad #{old.Id} that arrived after scene \"Home\" ended.", lines);
        // The new scene's own ad loaded; the old one's events reached nobody.
        Assert.Equal(new[] { Loaded }, rig.HandlerLines());
        Assert.Equal(0, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
        // rig.Owner is now the owner in "Game", so this checks that the old reward did not reach
        // the new scene.
        Assert.Empty(rig.Owner.Applied);
    }

    [Fact]
    public void Events_for_an_owner_destroyed_in_a_live_scene_are_dropped()
    {
        using var rig = new AdRig();
        rig.Frames(1);
        var owner = rig.Owner;
        var ad = owner.Ads.rewardedAd!;
        GameObject.Destroy(owner.GameObject);
        // Lets the destruction take effect before the reward is raised. The scene itself lives on,
        // so the drop depends on the owner alone.
        rig.Frames(1);

        AdRig.OnOtherThread(() => ad.RaiseUserEarnedReward(new Reward("coins", 10)));
        rig.Frames(1);

        Assert.Contains(rig.Engine.Log.Lines, l => l.StartsWith($"Dropped the earned reward (10 coins) of rewarded ad #{ad.Id} that arrived after Menu was destroyed", StringComparison.Ordinal));
        Assert.Equal(0, rig.Engine.Prefs.GetInt(SaveKeys.ToplamPara));
    }
}
