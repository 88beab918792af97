/*
 * Start creates one menu ad placement and requests both kinds of ad through it. Update then polls
 * that placement and the stored money total every frame, rewriting a label only when its value
 * differs from the one last shown. The two public show methods drive the same placement, and its
 * reward callback, OnReward, pays out through AdMoneyGrant.
 */
using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Dev;

/// <summary>
/// A development page for trying the ad placements in the window: one button shows the interstitial,
/// another the rewarded ad whose reward grants money as the menu's does.
/// </summary>
public sealed class AdShowcase : ScriptedBehaviour
{
    [SceneRef] public Label? Money;
    [SceneRef] public Label? Status;
    /// <summary>Says which ads have loaded, so the buttons are pressed when there is something to show.</summary>
    [SceneRef] public Label? Readiness;

    /// <summary>
    /// Indexed by the readiness bits built in Update (1 interstitial, 2 rewarded), so the order of
    /// the entries matters.
    /// </summary>
    static readonly string[] _readinessTexts =
    {
        "Interstitial: not ready   Rewarded ad: not ready",
        "Interstitial: ready   Rewarded ad: not ready",
        "Interstitial: not ready   Rewarded ad: ready",
        "Interstitial: ready   Rewarded ad: ready",
    };
    /// <summary>
    /// -1 lies outside the range 0 to 3, so the first Update with a label bound fills it.
    /// </summary>
    int _shownReadiness = -1;

    AdPlacement? _ads;
    int _shownTotal = int.MinValue;

    public override void Start()
    {
        _ads = AdPlacement.ForMenu(this, OnReward);
        _ads.RequestInterstitial();
        _ads.rewardload2();
    }

    public override void Update()
    {
        int total = Preferences.GetInt(SaveKeys.ToplamPara);
        if (total != _shownTotal && Money is not null)
        {
            _shownTotal = total;
            Money.Text = total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // With only the rewarded ad loaded this is 0 | 2 = 2, the third text; a missing ad counts
        // as not ready.
        int readiness = (_ads?.interstitial?.IsLoaded() == true ? 1 : 0) | (_ads?.rewardedAd?.IsLoaded() == true ? 2 : 0);
        if (readiness != _shownReadiness && Readiness is not null)
        {
            _shownReadiness = readiness;
            Readiness.Text = _readinessTexts[readiness];
        }
    }

    public void ShowInterstitial()
    {
        // Read before the show call, which may itself change the loaded state.
        bool ready = _ads?.interstitial?.IsLoaded() ?? false;
        _ads?.reklamgoster();
        SetStatus(ready ? "Interstitial shown." : "Nothing loaded yet: a new interstitial was requested.");
    }

    public void WatchRewarded()
    {
        bool ready = _ads?.rewardedAd?.IsLoaded() ?? false;
        _ads?.izlebasla();
        SetStatus(ready ? "Rewarded ad shown: watch it to the end for 250." : "Nothing loaded yet: a new rewarded ad was requested.");
    }

    void OnReward(object? sender, Reward reward)
    {
        int total = AdMoneyGrant.Apply(GameObject.Scene!.Engine, reward, Money, null, null, null);
        // Apply has already written the label, so recording the total spares Update a repeat.
        _shownTotal = total;
        SetStatus("Reward granted: 250.");
    }

    void SetStatus(string text)
    {
        if (Status is not null) Status.Text = text;
    }
}
