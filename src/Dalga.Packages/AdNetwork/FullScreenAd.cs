namespace Dalga.Packages.AdNetwork;

/// <summary>
/// An ad object made for one unit. It loads once per <see cref="LoadAd"/> and can be shown once per load.
/// Its events are raised on the network's own thread, never on the game's main thread, as a phone's ad SDK does.
/// </summary>
public abstract class FullScreenAd
{
    volatile AdState _state;

    private protected FullScreenAd(AdNetwork network, string adUnitId, AdFormat format, long id)
    {
        Network = network;
        AdUnitId = adUnitId ?? "";
        Format = format;
        Id = id;
    }

    public AdNetwork Network { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }

    /// <summary>Counts up with every ad object the network makes; names the ad in log lines.</summary>
    public long Id { get; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<EventArgs>? OnAdClosed;

    internal AdState State
    {
        get => _state;
        set => _state = value;
    }

    /// <summary>True from the load's success until the ad is shown.</summary>
    public bool IsLoaded() => _state == AdState.Loaded;

    /// <summary>Starts loading and returns at once; the result arrives as <see cref="OnAdLoaded"/> or <see cref="OnAdFailedToLoad"/>.</summary>
    public void LoadAd(AdRequest request) => Network.Load(this, request);

    /// <summary>Puts the ad on screen and returns at once; the game is paused behind it until it closes.</summary>
    public void Show() => Network.Show(this);

    // Raised on the network's event thread.
    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad(AdErrorEventArgs e) => OnAdFailedToLoad?.Invoke(this, e);
    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToShow(AdErrorEventArgs e) => OnAdFailedToShow?.Invoke(this, e);
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    public override string ToString() => $"{Format} ad #{Id} ({AdUnitId})";
}

internal enum AdState { New, Loading, Loaded, FailedToLoad, Showing, Closed }
