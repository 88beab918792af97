using System.Globalization;

namespace Dalga.Packages.AdNetwork;

/// <summary>
/// A stand-in for a phone's ad SDK, one per engine. Loads take a delay and succeed by a fill rate; every
/// event is raised on the network's own thread. A shown ad stays on screen, with the game paused behind
/// it, until the player (the host's overlay) or a script closes or finishes it. All times are counted in
/// the unscaled time of frames, so a headless run with a seed gives the same ads every time.
/// </summary>
public sealed class AdNetwork : IEngineSystem, IDisposable
{
    /// <summary>How long a frame waits for the event thread before going on without it.</summary>
    const int EventWaitMs = 1000;

    /// <summary>Allowance for frame times that sum to a due time in floating point.</summary>
    const double Epsilon = 1e-6;

    readonly GameEngine _engine;
    readonly AdSettings _settings;
    readonly System.Random _fill;
    readonly AdEventThread _events;
    readonly List<PendingLoad> _pending = new();
    long _nextId;
    FullScreenAd? _showing;
    double _shownAt;
    bool _rewardEarned;
    bool _warnedSlowEvents;
    bool _disposed;

    readonly record struct PendingLoad(FullScreenAd Ad, double Due, string? Error);

    AdNetwork(GameEngine engine, AdSettings settings)
    {
        _engine = engine;
        _settings = settings.Clone();
        _fill = _settings.Seed is int seed ? new System.Random(seed) : new System.Random();
        _events = new AdEventThread(e => _engine.Log.WriteError($"Error in an ad event handler: {e.GetType().Name}: {e.Message}"));
    }

    /// <summary>Gives <paramref name="engine"/> a network with these settings (copied), before any ad is made.</summary>
    public static AdNetwork Install(GameEngine engine, AdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (engine.GetSystem<AdNetwork>() is not null)
            throw new InvalidOperationException("This engine already has an ad network; install it once, before the first ad is made.");
        var network = new AdNetwork(engine, settings);
        engine.AddSystem(network);
        return network;
    }

    /// <summary>The engine's network; installed from the game's settings file on first use when nobody installed one.</summary>
    public static AdNetwork For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetSystem<AdNetwork>() is { } existing) return existing;
        var settings = AdSettings.LoadFile(AdSettings.DefaultFilePath, out var problem);
        if (problem is not null) engine.Log.WriteError(problem);
        return Install(engine, settings);
    }

    public GameEngine Engine => _engine;

    /// <summary>The settings in force. Read them; the network does not see later changes.</summary>
    public AdSettings Settings => _settings;

    /// <summary>The managed id of the thread that raises every ad event.</summary>
    public int EventThreadId => _events.ManagedThreadId;

    /// <summary>Loads that have not reported yet.</summary>
    public int PendingLoads => _pending.Count;

    public InterstitialAd CreateInterstitialAd(string adUnitId) => new(this, adUnitId, Interlocked.Increment(ref _nextId));

    public RewardedAd CreateRewardedAd(string adUnitId) => new(this, adUnitId, Interlocked.Increment(ref _nextId));

    // --- What is on screen -------------------------------------------------------------------------

    /// <summary>The ad on screen, if any.</summary>
    public FullScreenAd? Showing => _showing;

    /// <summary>Unscaled seconds the ad on screen has been up.</summary>
    public double ShowingElapsed => _showing is null ? 0 : Math.Max(0, _engine.Time.UnscaledTimeAsDouble - _shownAt);

    /// <summary>Seconds until the ad on screen offers its close button (an interstitial's countdown); 0 when it can be closed.</summary>
    public double CloseCountdown => _showing is InterstitialAd ? Math.Max(0, _settings.InterstitialCloseDelay - ShowingElapsed) : 0;

    /// <summary>Whether closing now is allowed: an interstitial after its countdown, a rewarded ad at any time (early means no reward).</summary>
    public bool CanCloseShowing => _showing is not null && (_showing is not InterstitialAd || ShowingElapsed + Epsilon >= _settings.InterstitialCloseDelay);

    /// <summary>How much of the rewarded video has played, 0 to 1.</summary>
    public double RewardProgress => _showing is RewardedAd ? Math.Clamp(ShowingElapsed / _settings.AdLength, 0, 1) : 0;

    /// <summary>The rewarded ad on screen was watched to the end and reported its reward.</summary>
    public bool ShowingRewardEarned => _showing is RewardedAd && _rewardEarned;

    /// <summary>Raised on the main thread when an ad goes on screen and when it leaves it.</summary>
    public event Action<FullScreenAd>? ShowStarted;
    public event Action<FullScreenAd>? ShowEnded;

    /// <summary>
    /// The player closes the ad on screen. A rewarded ad closed before its end reports no reward. False,
    /// with the reason, when nothing is showing or an interstitial's countdown still runs.
    /// </summary>
    public bool CloseShowing(out string message)
    {
        RequireMainThread();
        var ad = _showing;
        if (ad is null)
        {
            message = "No ad is showing.";
            return false;
        }
        if (!CanCloseShowing)
        {
            message = $"The interstitial can be closed in {CloseCountdown.ToString("0.0", CultureInfo.InvariantCulture)} s.";
            return false;
        }
        bool early = ad is RewardedAd && !_rewardEarned;
        End(ad);
        message = early ? $"Closed the {Describe(ad)} before its end; no reward." : $"Closed the {Describe(ad)}.";
        return true;
    }

    public bool CloseShowing() => CloseShowing(out _);

    /// <summary>
    /// The ad on screen plays to its end and closes: a rewarded ad reports its reward first (once), an
    /// interstitial closes whatever its countdown says. False when nothing is showing.
    /// </summary>
    public bool FinishShowing(out string message)
    {
        RequireMainThread();
        var ad = _showing;
        if (ad is null)
        {
            message = "No ad is showing.";
            return false;
        }
        if (ad is RewardedAd rewarded) EarnReward(rewarded);
        End(ad);
        message = $"Finished the {Describe(ad)}.";
        return true;
    }

    public bool FinishShowing() => FinishShowing(out _);

    static string Describe(FullScreenAd ad) => ad is RewardedAd ? "rewarded ad" : "interstitial";

    // --- Called by the ad objects ------------------------------------------------------------------

    internal void Load(FullScreenAd ad, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        RequireMainThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        var state = ad.State;
        if (state is AdState.Loading or AdState.Showing)
        {
            string why = state == AdState.Loading ? "The ad is already loading." : "The ad is on screen.";
            _events.Enqueue(() => ad.RaiseFailedToLoad(new AdErrorEventArgs(why)));
            return;
        }
        string? error = null;
        if (!AdUnitId.IsValid(ad.AdUnitId))
            error = $"Invalid ad unit id '{ad.AdUnitId}': expected {AdUnitId.FormDescription}.";
        else if (_fill.NextDouble() >= _settings.FillRate)
            error = "No fill: the network had no ad for this request.";
        ad.State = AdState.Loading;
        _pending.Add(new PendingLoad(ad, _engine.Time.UnscaledTimeAsDouble + _settings.LoadDelay, error));
    }

    internal void Show(FullScreenAd ad)
    {
        RequireMainThread();
        ObjectDisposedException.ThrowIf(_disposed, this);
        string? error = ad.State != AdState.Loaded ? "The ad has not loaded, so it cannot be shown."
            : _showing is not null ? "Another ad is already on screen."
            : null;
        if (error is not null)
        {
            var args = new AdErrorEventArgs(error);
            _events.Enqueue(() => ad.RaiseFailedToShow(args));
            return;
        }
        ad.State = AdState.Showing;
        _showing = ad;
        _shownAt = _engine.Time.UnscaledTimeAsDouble;
        _rewardEarned = false;
        _engine.AppPaused = true;
        _events.Enqueue(ad.RaiseOpening);
        ShowStarted?.Invoke(ad);
    }

    void EarnReward(RewardedAd ad)
    {
        if (_rewardEarned) return;
        _rewardEarned = true;
        var reward = new Reward(_settings.RewardType, _settings.RewardAmount);
        _events.Enqueue(() => ad.RaiseUserEarnedReward(reward));
    }

    void End(FullScreenAd ad)
    {
        ad.State = AdState.Closed;
        _showing = null;
        _rewardEarned = false;
        _engine.AppPaused = false;
        _events.Enqueue(ad.RaiseClosed);
        ShowEnded?.Invoke(ad);
    }

    void RequireMainThread()
    {
        if (!_engine.IsMainThread)
            throw new InvalidOperationException("Ads are loaded, shown and closed from the game's main thread.");
    }

    // --- Frames ------------------------------------------------------------------------------------

    void IEngineSystem.BeginFrame()
    {
        if (_disposed) return;
        double now = _engine.Time.UnscaledTimeAsDouble;
        if (_showing is RewardedAd rewarded && !_rewardEarned && now - _shownAt + Epsilon >= _settings.AdLength)
            EarnReward(rewarded);

        for (int i = 0; i < _pending.Count;)
        {
            var p = _pending[i];
            if (now + Epsilon < p.Due) { i++; continue; }
            _pending.RemoveAt(i);
            Complete(p);
        }

        // Whatever the event thread was handed so far is raised before this frame runs the work it posts.
        // After one timeout the frames stop waiting, so a stuck handler cannot slow every frame down.
        if (!_events.WaitIdle(_warnedSlowEvents ? 0 : EventWaitMs) && !_warnedSlowEvents)
        {
            _warnedSlowEvents = true;
            _engine.Log.WriteError($"The ad network's event handlers took longer than {EventWaitMs} ms; frames go on without waiting for them.");
        }
    }

    void Complete(PendingLoad p)
    {
        var ad = p.Ad;
        if (p.Error is null)
        {
            _events.Enqueue(() =>
            {
                ad.State = AdState.Loaded;
                ad.RaiseLoaded();
            });
        }
        else
        {
            var args = new AdErrorEventArgs(p.Error);
            _events.Enqueue(() =>
            {
                ad.State = AdState.FailedToLoad;
                ad.RaiseFailedToLoad(args);
            });
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _pending.Clear();
        _showing = null;
        _events.Dispose();
    }
}
