namespace Dalga.Packages.AdNetwork;

/// <summary>A full-screen ad that the player can close after a short countdown.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, string adUnitId, long id) : base(network, adUnitId, AdFormat.Interstitial, id) { }
}
