using Dalga.Engine.UI;
using Dalga.Game.ads;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Ads;

/// <summary>An owner in the menu's style: both halves, requested at start, the 250 grant as its reward.</summary>
public sealed class TestAdOwner : ScriptedBehaviour
{
    public AdPlacement Ads = null!;
    public Label? DolarText, DolarText2, DolarText3, DolarText4;
    public bool RequestAtStart = true;

    /// <summary>Every reward this owner applied: the reward, the thread it ran on and the scene that was active.</summary>
    public readonly List<(Reward Reward, int Thread, Scene? Active)> Applied = new();

    public override void Awake() => Ads = AdPlacement.ForMenu(this, HandleUserEarnedReward);

    public override void Start()
    {
        if (!RequestAtStart) return;
        Ads.RequestInterstitial();
        Ads.rewardload2();
    }

    public void HandleUserEarnedReward(object? sender, Reward args)
    {
        var engine = GameObject.Scene!.Engine;
        Applied.Add((args, Environment.CurrentManagedThreadId, engine.ActiveScene));
        AdMoneyGrant.Apply(engine, args, DolarText, DolarText2, DolarText3, DolarText4);
    }

    /// <summary>A level button: the scene change is asked for first, the interstitial offered last.</summary>
    public void LevelButton()
    {
        SceneManager.LoadScene("Game");
        Ads.reklamgoster();
    }
}
