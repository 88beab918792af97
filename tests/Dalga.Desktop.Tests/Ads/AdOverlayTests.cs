/*
 * Checks that the overlay follows the ad on screen: when it is visible, which input it takes, when
 * it accepts a close and which events the ad then raises. The constructor joins one engine, one ad
 * network and one overlay, which the tests share through fields. A typical test calls Show, lets
 * time pass with Seconds, sends clicks or keys to HandleInput, then reads Visible or the recorded
 * events. xUnit builds a new instance for each case, so no ad or event carries over to the next.
 */
using Dalga.Desktop.Ads;
using Dalga.Desktop.Host;
using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Tests.Ads;

public sealed class AdOverlayTests : IDisposable
{
    const string Unit = TestAdSettings.Interstitial;
    readonly GameEngine _engine;
    readonly AdNetwork _network;
    readonly AdOverlay _overlay;
    readonly List<string> _events = new();

    public AdOverlayTests()
    {
        _engine = TestEngine.Create();
        // With no load delay, the single frame that Show runs after LoadAd is enough for the ad to
        // be ready.
        _network = AdNetwork.Install(_engine, TestAdSettings.Create(s => s.LoadDelay = 0));
        _overlay = new AdOverlay(_network);
        _overlay.SetWindowSize(1280, 720);
    }

    /// <summary>
    /// The handlers are attached before loading starts, and a frame runs between LoadAd and
    /// ad.Show(). Only a rewarded ad has a reward event to record.
    /// </summary>
    FullScreenAd Show(bool rewarded)
    {
        FullScreenAd ad = rewarded ? _network.CreateRewardedAd(Unit) : _network.CreateInterstitialAd(Unit);
        if (ad is RewardedAd r) r.OnUserEarnedReward += (_, _) => { lock (_events) _events.Add("reward"); };
        ad.OnAdClosed += (_, _) => { lock (_events) _events.Add("closed"); };
        ad.LoadAd(new AdRequestBuilder().Build());
        _engine.RunFrame(0.1f);
        ad.Show();
        return ad;
    }

    void Seconds(double s)
    {
        // Rounded because 0.1 has no exact binary form: a quotient a hair above 15 would run a
        // sixteenth frame. Seconds(1.5) runs 15.
        for (int i = 0; i < Math.Round(s / 0.1); i++) _engine.RunFrame(0.1f);
    }

    static OverlayInput Click(Vector2 at, bool press, bool release) => new(at, press, release, false, false, 0.1f);

    void ClickAt(Vector2 at)
    {
        _overlay.HandleInput(_engine, Click(at, true, false));
        _overlay.HandleInput(_engine, Click(at, false, true));
    }

    Vector2 CloseCentre
    {
        get
        {
            var c = _overlay.Layout.Close;
            return new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        }
    }

    [Fact]
    public void With_no_ad_showing_the_overlay_is_hidden_and_lets_input_through()
    {
        Assert.False(_overlay.Visible);
        // With every button and key flag set, a false result shows that the game still gets its
        // input while no ad is up.
        Assert.False(_overlay.HandleInput(_engine, new OverlayInput(Vector2.Zero, true, true, true, true, 0.1f)));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("esc")]
    [InlineData("enter")]
    public void An_interstitial_swallows_every_close_during_its_countdown_and_closes_after_it(string how)
    {
        Show(rewarded: false);
        void Try()
        {
            // A refused key must still return true, or the game behind the ad would act on it.
            if (how == "click") ClickAt(CloseCentre);
            else Assert.True(_overlay.HandleInput(_engine, new OverlayInput(Vector2.Zero, false, false, how == "esc", how == "enter", 0.1f)));
        }

        Seconds(1.5);
        Try();
        Assert.True(_overlay.Visible);
        Assert.True(_engine.AppPaused);

        // This brings the ad to 2.0 s, where the attempt refused at 1.5 s succeeds. Both flags
        // change at once, with no further frame run.
        Seconds(0.5);
        Try();
        Assert.False(_overlay.Visible);
        Assert.False(_engine.AppPaused);
    }

    [Fact]
    public void A_click_counts_only_when_it_both_starts_and_ends_on_the_close_button()
    {
        Show(rewarded: false);
        Seconds(2);
        var away = new Vector2(640, 300);

        ClickAt(away);
        _overlay.HandleInput(_engine, Click(away, true, false));
        _overlay.HandleInput(_engine, Click(CloseCentre, false, true));
        Assert.True(_overlay.Visible);

        ClickAt(CloseCentre);
        Assert.False(_overlay.Visible);
    }

    /// <summary>
    /// A rewarded ad accepts a close after 1 s, but the reward is earned only when its 3 s (30
    /// frames of 0.1 s) have run, and it is reported before the close.
    /// </summary>
    [Theory]
    [InlineData(1.0, new[] { "closed" })]
    [InlineData(3.0, new[] { "reward", "closed" })]
    public void Skipping_a_rewarded_ad_before_its_end_reports_no_reward(double watched, string[] expected)
    {
        Show(rewarded: true);
        Seconds(watched);
        ClickAt(CloseCentre);
        _engine.RunFrame(0.1f);

        Assert.False(_overlay.Visible);
        lock (_events) Assert.Equal(expected, _events);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1000, 900)]
    [InlineData(2400, 720)]
    public void The_card_keeps_its_shape_and_stays_centred_in_any_window(int width, int height)
    {
        var l = new AdOverlayLayout(width, height, rewarded: false);
        // The tighter axis sets the scale: 1000 by 900 gives min(0.781, 1.25), so the card is
        // 593.75 by 390.625 around (500, 450).
        float scale = Math.Min(width / 1280f, height / 720f);

        Assert.Equal(760 * scale, l.Card.Width, 3);
        Assert.Equal(500 * scale, l.Card.Height, 3);
        Assert.Equal(width / 2f, l.Card.X + l.Card.Width / 2, 3);
        Assert.Equal(height / 2f, l.Card.Y + l.Card.Height / 2, 3);
        foreach (var r in new[] { l.Close, l.Badge, l.Picture, l.Progress })
        {
            Assert.True(r.X >= l.Card.X && r.X + r.Width <= l.Card.X + l.Card.Width);
            Assert.True(r.Y >= l.Card.Y && r.Y + r.Height <= l.Card.Y + l.Card.Height);
        }
    }

    /// <summary>
    /// Finish earns the reward only on a rewarded ad. Close at 0.5 s works on a rewarded ad but is
    /// refused on an interstitial, still in its countdown, which then stays visible and raises no
    /// event.
    /// </summary>
    [Theory]
    [InlineData("finish", true, true, new[] { "reward", "closed" })]
    [InlineData(" Finish ", true, true, new[] { "reward", "closed" })]
    [InlineData("close", true, true, new[] { "closed" })]
    [InlineData("close", false, false, new string[0])]
    [InlineData("finish", false, true, new[] { "closed" })]
    public void The_ad_script_command_finishes_or_closes_the_ad_on_screen(string argument, bool rewarded, bool ok, string[] expected)
    {
        Show(rewarded);
        Seconds(0.5);

        Assert.Equal(ok, AdScriptCommand.TryRun(_engine, argument, out var message));
        Assert.NotEmpty(message);
        _engine.RunFrame(0.1f);
        lock (_events) Assert.Equal(expected, _events);
        Assert.Equal(!ok, _overlay.Visible);
    }

    /// <summary>
    /// No ad is shown in either case, so the second row also proves that an unknown word is
    /// reported ahead of the missing ad.
    /// </summary>
    [Theory]
    [InlineData("finish", "No ad is showing.")]
    [InlineData("skip", "'ad skip' is not a command; use 'ad finish' or 'ad close'.")]
    public void The_ad_script_command_says_why_it_cannot_run(string argument, string reason)
    {
        Assert.False(AdScriptCommand.TryRun(_engine, argument, out var message));
        Assert.Equal(reason, message);
    }

    [Fact]
    public void Frames_behind_an_ad_and_the_overlays_input_allocate_nothing_in_steady_state()
    {
        Show(rewarded: true);
        var idle = new OverlayInput(new Vector2(10, 10), false, false, false, false, 0.1f);
        // A few frames run first, so that what is allocated once on first use stays out of the
        // measurement.
        for (int i = 0; i < 5; i++) { _engine.RunFrame(0.01f); _overlay.HandleInput(_engine, idle); }

        // At most three runs of 0.8 s each, all inside the ad's 3 s.
        long allocated = Allocations.OnThisThread(() =>
        {
            for (int i = 0; i < 80; i++)
            {
                _engine.RunFrame(0.01f);
                _overlay.HandleInput(_engine, idle);
                _ = _network.RewardProgress + _network.CloseCountdown;
            }
        });

        // If the ad had ended meanwhile, the zero below would say nothing about frames behind an
        // ad.
        Assert.True(_overlay.Visible);
        Assert.Equal(0, allocated);
    }

    public void Dispose() => _engine.Dispose();
}
