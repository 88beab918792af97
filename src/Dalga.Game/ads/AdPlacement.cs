using Dalga.Packages.AdNetwork;

namespace Dalga.Game.ads;

/// <summary>
/// The advertisement placement one owner component holds: an interstitial half and, for owners that
/// grant something, a rewarded half whose earned-reward event runs the owner's reward action. It lives and
/// ends with its owner's scene.
///
/// The network raises its events on a thread of its own; every handler here runs on the main thread,
/// handed over through the engine's dispatcher and bound to the owner's scene, so an event that arrives
/// after that scene ended (or after the owner was destroyed) is dropped with a log line instead of
/// reaching the store or a label of the next scene. Replaced ad objects are never destroyed or
/// unsubscribed: a replaced rewarded ad that still reports runs the same handlers, its reward included.
/// The placement adds no retry and no waiting of its own.
/// </summary>
public sealed class AdPlacement
{
    readonly ScriptedBehaviour _owner;
    readonly string _interstitialUnitSetting;
    readonly string? _rewardedUnitSetting;
    readonly EventHandler<Reward>? _rewardAction;
    AdNetwork? _network;

    /// <param name="owner">The component that holds the placement; its scene bounds the placement's life.</param>
    /// <param name="interstitialUnitSetting">Name of the ad setting holding the interstitial unit.</param>
    /// <param name="rewardedUnitSetting">Name of the ad setting holding the rewarded unit; null for an owner without a rewarded half.</param>
    /// <param name="rewardAction">What the earned-reward event does for the owner.</param>
    public AdPlacement(ScriptedBehaviour owner, string interstitialUnitSetting, string? rewardedUnitSetting = null, EventHandler<Reward>? rewardAction = null)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentException.ThrowIfNullOrEmpty(interstitialUnitSetting);
        if (rewardedUnitSetting is null && rewardAction is not null)
            throw new ArgumentException("A reward action needs a rewarded half.", nameof(rewardAction));
        _owner = owner;
        _interstitialUnitSetting = interstitialUnitSetting;
        _rewardedUnitSetting = rewardedUnitSetting;
        _rewardAction = rewardAction;
    }

    /// <summary>The menu's placement (`Gecisler`): shared interstitial and rewarded units, a money grant as the reward.</summary>
    public static AdPlacement ForMenu(ScriptedBehaviour owner, EventHandler<Reward> rewardAction)
        => new(owner, nameof(AdSettings.InterstitialUnitId), nameof(AdSettings.RewardedUnitId), rewardAction);

    /// <summary>The mission's placement (`Player`): the same units as the menu's, the doubling as the reward.</summary>
    public static AdPlacement ForMission(ScriptedBehaviour owner, EventHandler<Reward> rewardAction)
        => new(owner, nameof(AdSettings.InterstitialUnitId), nameof(AdSettings.RewardedUnitId), rewardAction);

    /// <summary>The pursuer's placement (`Takip`): an interstitial of its own unit and no rewarded half.</summary>
    public static AdPlacement ForPursuer(ScriptedBehaviour owner) => new(owner, nameof(AdSettings.PursuerInterstitialUnitId));

    /// <summary>The current interstitial; null until the first request.</summary>
    public InterstitialAd? interstitial { get; private set; }

    /// <summary>The current rewarded ad; null until the first load, and always for an owner without a rewarded half.</summary>
    public RewardedAd? rewardedAd { get; private set; }

    public bool HasRewardedHalf => _rewardedUnitSetting is not null;

    public string InterstitialUnitId => Network.Settings.UnitId(_interstitialUnitSetting);

    public string? RewardedUnitId => _rewardedUnitSetting is null ? null : Network.Settings.UnitId(_rewardedUnitSetting);

    AdNetwork Network => _network ??= AdNetwork.For(Engine);

    // Once the network is known its engine is used, so a handler still finds the log after the owner is gone.
    GameEngine Engine => _network?.Engine ?? _owner.GameObject.Scene?.Engine
        ?? throw new InvalidOperationException($"{_owner.Name} is in no scene, so its ads have nowhere to run.");

    // --- Operations (main thread) ------------------------------------------------------------------

    /// <summary>Makes a new interstitial for the owner's unit, keeps it as the current one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        var ad = Network.CreateInterstitialAd(InterstitialUnitId);
        interstitial = ad;
        ad.LoadAd(new AdRequestBuilder().Build());
    }

    /// <summary>Shows the current interstitial if it has loaded; otherwise requests a new one and shows nothing.</summary>
    public void reklamgoster()
    {
        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        RequestInterstitial();
    }

    /// <summary>Makes a new rewarded ad for the owner's unit, subscribes the six handlers and starts loading it.</summary>
    public void rewardload2()
    {
        if (_rewardedUnitSetting is null)
            throw new InvalidOperationException($"The ad placement of {_owner.Name} has no rewarded half.");
        var ad = Network.CreateRewardedAd(RewardedUnitId!);
        rewardedAd = ad;
        Subscribe(ad);
        ad.LoadAd(new AdRequestBuilder().Build());
    }

    /// <summary>Shows the current rewarded ad if it has loaded; otherwise loads a new one and shows nothing.</summary>
    public void izlebasla()
    {
        if (_rewardedUnitSetting is null)
            throw new InvalidOperationException($"The ad placement of {_owner.Name} has no rewarded half.");
        if (rewardedAd is { } ad && ad.IsLoaded())
        {
            ad.Show();
            return;
        }
        rewardload2();
    }

    // --- Handlers (main thread) --------------------------------------------------------------------

    public void HandleRewardedAdLoaded(object? sender, EventArgs args)
        => Engine.Log.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args)
        => Engine.Log.Write("HandleRewardedAdFailedToLoad event received with message: " + args.Message);

    public void HandleRewardedAdOpening(object? sender, EventArgs args)
        => Engine.Log.Write("HandleRewardedAdOpening event received");

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
        => Engine.Log.Write("HandleRewardedAdFailedToShow event received with message: " + args.Message);

    public void HandleRewardedAdClosed(object? sender, EventArgs args)
        => Engine.Log.Write("HandleRewardedAdClosed event received");

    /// <summary>Runs the owner's reward action; what the reward reports is the action's to read or ignore.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args) => _rewardAction?.Invoke(sender, args);

    // --- Hand-over from the network's thread -------------------------------------------------------

    void Subscribe(RewardedAd ad)
    {
        var engine = Engine;
        var scene = _owner.GameObject.Scene!;
        string who = $"rewarded ad #{ad.Id}";
        string loaded = $"the loaded event of {who}", failedToLoad = $"the failed-to-load event of {who}",
            opening = $"the opening event of {who}", failedToShow = $"the failed-to-show event of {who}",
            closed = $"the closed event of {who}";

        // The order of subscription is the order the handlers were written in.
        ad.OnAdLoaded += (s, e) => engine.Dispatcher.Post(() => OnMain(loaded, () => HandleRewardedAdLoaded(s, e)), scene, loaded);
        ad.OnAdFailedToLoad += (s, e) => engine.Dispatcher.Post(() => OnMain(failedToLoad, () => HandleRewardedAdFailedToLoad(s, e)), scene, failedToLoad);
        ad.OnAdOpening += (s, e) => engine.Dispatcher.Post(() => OnMain(opening, () => HandleRewardedAdOpening(s, e)), scene, opening);
        ad.OnAdFailedToShow += (s, e) => engine.Dispatcher.Post(() => OnMain(failedToShow, () => HandleRewardedAdFailedToShow(s, e)), scene, failedToShow);
        ad.OnUserEarnedReward += (s, e) =>
        {
            string what = $"the earned reward ({e}) of {who}";
            engine.Dispatcher.Post(() => OnMain(what, () => HandleUserEarnedReward(s, e)), scene, what);
        };
        ad.OnAdClosed += (s, e) => engine.Dispatcher.Post(() => OnMain(closed, () => HandleRewardedAdClosed(s, e)), scene, closed);
    }

    void OnMain(string what, Action handler)
    {
        if (!_owner.IsAlive)
        {
            Engine.Log.Write($"Dropped {what} that arrived after {_owner.Name} was destroyed.");
            return;
        }
        handler();
    }
}
