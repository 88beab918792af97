namespace Dalga.Packages.AdNetwork;

/// <summary>A full-screen video that reports a reward when it was watched to the end.</summary>
public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdNetwork network, string adUnitId, long id) : base(network, adUnitId, AdFormat.Rewarded, id) { }

    /// <summary>The video was watched to the end; raised after <see cref="FullScreenAd.OnAdOpening"/> and before <see cref="FullScreenAd.OnAdClosed"/>.</summary>
    public event EventHandler<Reward>? OnUserEarnedReward;

    internal void RaiseUserEarnedReward(Reward reward) => OnUserEarnedReward?.Invoke(this, reward);
}
