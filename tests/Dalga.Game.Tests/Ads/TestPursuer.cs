using Dalga.Engine.UI;
using Dalga.Game.ads;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

/// <summary>An owner in the pursuer's style: its own interstitial unit only.</summary>
public sealed class TestPursuer : ScriptedBehaviour
{
    public AdPlacement Ads = null!;

    public override void Awake() => Ads = AdPlacement.ForPursuer(this);

    public override void Start() => Ads.RequestInterstitial();
}
