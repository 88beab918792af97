/*
 * Exercises the simulated ad network: loading after a delay, showing, rewarding, closing, refusals
 * and event delivery. A network is installed on an engine, ads are created from it, and their
 * progress is driven by the time passed to RunFrame. Events arrive on the network's own thread,
 * while loading and showing are asked for from the main thread. Handlers that collect into a list
 * therefore lock it, and the tests run a frame before checking what arrived.
 */
using Dalga.Packages.AdNetwork;

namespace Dalga.Packages.Tests.Ads;

// The package's namespace of the same name would hide the network class here.
using AdNetwork = Dalga.Packages.AdNetwork.AdNetwork;

public class AdNetworkTests
{
    static GameEngine NewEngine() => TestEngine.Create();

    /// <summary>
    /// The base case fills every request after half a second. The callback runs last, so a test can
    /// override any of these values.
    /// </summary>
    static AdSettings Settings(Action<AdSettings>? configure = null)
    {
        var s = new AdSettings { InterstitialUnitId = TestAdSettings.Interstitial, RewardedUnitId = TestAdSettings.Rewarded, LoadDelay = 0.5, FillRate = 1, AdLength = 3, Seed = 5 };
        configure?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Makes 40 requests at even odds on a fresh network and returns which were filled, in order of
    /// creation. With no load delay a single frame settles them all.
    /// </summary>
    static List<bool> FillSequence(int? seed)
    {
        using var engine = NewEngine();
        var network = AdNetwork.Install(engine, Settings(s => { s.FillRate = 0.5; s.Seed = seed; s.LoadDelay = 0; }));
        var ads = Enumerable.Range(0, 40).Select(_ => network.CreateRewardedAd(TestAdSettings.Rewarded)).ToList();
        foreach (var ad in ads) ad.LoadAd(new AdRequestBuilder().Build());
        engine.RunFrame(0.1f);
        return ads.Select(a => a.IsLoaded()).ToList();
    }

    [Fact]
    public void A_seed_makes_the_fill_decisions_repeatable()
    {
        var a = FillSequence(42);
        Assert.Equal(a, FillSequence(42));
        // Both outcomes must occur; otherwise two equal sequences would prove nothing about the
        // seed.
        Assert.Contains(true, a);
        Assert.Contains(false, a);
        Assert.NotEqual(a, FillSequence(43));
    }

    [Fact]
    public void Every_event_arrives_on_the_networks_own_thread_in_the_order_it_happened()
    {
        using var engine = NewEngine();
        var network = AdNetwork.Install(engine, Settings());
        var ad = network.CreateRewardedAd(TestAdSettings.Rewarded);
        var seen = new List<(string What, int Thread)>();
        void Note(string what) { lock (seen) seen.Add((what, Environment.CurrentManagedThreadId)); }
        ad.OnAdLoaded += (_, _) => Note("loaded");
        ad.OnAdOpening += (_, _) => Note("opening");
        ad.OnUserEarnedReward += (_, r) => Note($"reward {r}");
        ad.OnAdClosed += (_, _) => Note("closed");

        ad.LoadAd(new AdRequestBuilder().Build());
        // Half of the 0.5 second delay, so no event may have come yet; the next quarter second
        // completes it.
        engine.RunFrame(0.25f);
        Assert.Empty(seen);
        engine.RunFrame(0.25f);
        Assert.True(ad.IsLoaded());
        ad.Show();
        // Four seconds in all, past the ad's length of 3, so the reward is earned before the ad is
        // closed.
        for (int i = 0; i < 40; i++) engine.RunFrame(0.1f);
        Assert.True(network.CloseShowing());
        engine.RunFrame(0.1f);

        Assert.Equal(new[] { "loaded", "opening", "reward 10 coins", "closed" }, seen.Select(s => s.What));
        Assert.All(seen, s => Assert.Equal(network.EventThreadId, s.Thread));
        Assert.NotEqual(Environment.CurrentManagedThreadId, network.EventThreadId);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_waits_out_its_delay_in_frame_time_even_while_another_ad_holds_the_game_paused(bool paused)
    {
        using var engine = NewEngine();
        var network = AdNetwork.Install(engine, Settings());
        if (paused)
        {
            // A first ad is loaded and shown just to pause the game; the load under test begins
            // only after that.
            var first = network.CreateInterstitialAd(TestAdSettings.Interstitial);
            first.LoadAd(new AdRequestBuilder().Build());
            for (int i = 0; i < 5; i++) engine.RunFrame(0.1f);
            first.Show();
            Assert.True(engine.AppPaused);
        }
        var ad = network.CreateRewardedAd(TestAdSettings.Rewarded);
        ad.LoadAd(new AdRequestBuilder().Build());

        // Zero means not loaded yet. The loop ends at the first frame that finds the ad loaded, or
        // gives up after ten.
        int loadedAt = 0;
        for (int frame = 1; frame <= 10 && loadedAt == 0; frame++)
        {
            engine.RunFrame(0.1f);
            if (ad.IsLoaded()) loadedAt = frame;
        }

        // Five frames of 0.1 make up the 0.5 second delay, the same whether paused or not, so
        // frame time counts and game time does not.
        Assert.Equal(5, loadedAt);
        Assert.Equal(paused, engine.AppPaused);
    }

    [Fact]
    public void A_shown_ad_is_used_up_and_a_second_load_while_loading_is_refused()
    {
        using var engine = NewEngine();
        // No close delay, so the ad can be closed straight after it is shown.
        var network = AdNetwork.Install(engine, Settings(s => s.InterstitialCloseDelay = 0));
        var ad = network.CreateInterstitialAd(TestAdSettings.Interstitial);
        var errors = new List<string>();
        ad.OnAdFailedToLoad += (_, e) => { lock (errors) errors.Add(e.Message); };
        ad.OnAdFailedToShow += (_, e) => { lock (errors) errors.Add(e.Message); };

        // Shown before any load, which gives the first of the three expected errors. The second
        // LoadAd below gives the next one, yet the load already under way carries on.
        ad.Show();
        ad.LoadAd(new AdRequestBuilder().Build());
        ad.LoadAd(new AdRequestBuilder().Build());
        // Six frames make 0.6 seconds, past the delay of 0.5, so the next Show succeeds.
        for (int i = 0; i < 6; i++) engine.RunFrame(0.1f);
        ad.Show();
        Assert.True(network.CloseShowing());
        // The one loaded ad has been used, so this fails as the very first Show did.
        ad.Show();
        engine.RunFrame(0.1f);

        Assert.False(ad.IsLoaded());
        Assert.Null(network.Showing);
        Assert.Equal(new[] { "The ad has not loaded, so it cannot be shown.", "The ad is already loading.", "The ad has not loaded, so it cannot be shown." }, errors);
    }

    [Fact]
    public void Ads_are_driven_from_the_main_thread_only()
    {
        using var engine = NewEngine();
        var network = AdNetwork.Install(engine, Settings());
        var ad = network.CreateRewardedAd(TestAdSettings.Rewarded);
        Exception? thrown = null;
        // The exception is caught on the other thread and handed back through the variable, so
        // that the test can check its type here.
        OtherThread.Run(() => thrown = Record.Exception(() => ad.LoadAd(new AdRequestBuilder().Build())));
        Assert.IsType<InvalidOperationException>(thrown);
        // This call is on the main thread; it throws because the engine already has a network.
        Assert.Throws<InvalidOperationException>(() => AdNetwork.Install(engine, Settings()));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_network_goes_on()
    {
        using var engine = NewEngine();
        var network = AdNetwork.Install(engine, Settings(s => s.LoadDelay = 0));
        var bad = network.CreateRewardedAd(TestAdSettings.Rewarded);
        var good = network.CreateRewardedAd(TestAdSettings.Rewarded);
        bad.OnAdLoaded += (_, _) => throw new FormatException("broken handler");
        bool goodLoaded = false;
        good.OnAdLoaded += (_, _) => goodLoaded = true;

        // The failing ad is requested first, so the good one's event has to get through after the
        // throw.
        bad.LoadAd(new AdRequestBuilder().Build());
        good.LoadAd(new AdRequestBuilder().Build());
        engine.RunFrame(0.1f);

        Assert.True(goodLoaded);
        Assert.Contains("Error in an ad event handler: FormatException: broken handler", engine.Log.Lines);
    }
}
