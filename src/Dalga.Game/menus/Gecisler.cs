using Dalga.Game.ads;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.menus;

/// <summary>
/// Navigation: the menu's pages and the page the next start of the menu opens, the buttons that leave
/// the menu for a mission, free play or free roam, the mission's pause, retry and home buttons, the sound
/// choice and the radio, and the rewarded ad that grants money. Each scene fills the references that the
/// buttons it binds use; a reference it leaves empty is skipped.
/// </summary>
public sealed class Gecisler : ScriptedBehaviour
{
    [SceneRef] public GameObject? PausePanel;
    [SceneRef] public GameObject? PauseButton;
    [SceneRef] public GameObject? Level4Panel;
    [SceneRef] public GameObject? OyunBittiPanel;
    [SceneRef] public GameObject? FailedPanel;
    [SceneRef] public GameObject? Racer;
    [SceneRef(Optional = true)] public GameObject? MotorBoat, TorpedoBoat;

    /// <summary>The current interstitial of the menu's placement; null until the first request.</summary>
    public InterstitialAd? interstitial => _ads?.interstitial;

    /// <summary>The current rewarded ad of the menu's placement; null until the first load.</summary>
    public RewardedAd? rewardedAd => _ads?.rewardedAd;

    // The menu's pages live in the menu scene only; in the mission the pause panel's home button finds none to switch.
    [SceneRef(Optional = true)] public GameObject? HomeCanvas;
    [SceneRef(Optional = true)] public GameObject? StageCanvas;
    [SceneRef(Optional = true)] public GameObject? LevelCanvas;
    [SceneRef(Optional = true)] public GameObject? ShopCanvas;
    [SceneRef(Optional = true)] public GameObject? SettingsCanvas;
    [SceneRef] public GameObject? Minimap;
    [SceneRef] public Label? DolarText;
    [SceneRef(Optional = true)] public Label? DolarText2, DolarText3, DolarText4;
    [SceneRef] public Image? Telsiz;
    [SceneRef] public AudioSource? Ses;

    internal const string ReklamYeri = "Burası Reklam Yeri !!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    AdPlacement? _ads;
    readonly MoneyLabel _money = new();

    AdPlacement Ads => _ads ??= AdPlacement.ForMenu(this, HandleUserEarnedReward);

    public override void Start()
    {
        HangiSayfaAcilsin();
        RequestInterstitial();
        rewardload2();
        Debug.Log("sorun yok calısıyor.");
    }

    public override void Update() => Para();

    void HangiSayfaAcilsin()
    {
        switch (Preferences.GetInt(SaveKeys.HangiSayfa))
        {
            case 0:
            case 1:
                On(HomeCanvas); Off(StageCanvas); Off(LevelCanvas); Off(ShopCanvas);
                break;
            case 2:
                Off(HomeCanvas); Off(StageCanvas); On(LevelCanvas); Off(ShopCanvas);
                break;
            case 3:
                Off(HomeCanvas); Off(StageCanvas); Off(LevelCanvas); On(ShopCanvas);
                break;
        }
    }

    /// <summary>Refreshes the money label; the digits are made again only when the total changed.</summary>
    public void Para() => _money.Refresh(DolarText);

    // --- Menu pages --------------------------------------------------------------------------------

    public void Home()
    {
        Pages(HomeCanvas);
        Preferences.SetInt(SaveKeys.FreeGames, 0);
        Preferences.SetInt(SaveKeys.HangiSayfa, 0);
    }

    public void ShopITHome() => Home();

    public void StoreCıkHome()
    {
        Debug.Log("Reklam Yeri!!!!!!!");
        Home();
    }

    public void HomeBasla()
    {
        SceneManager.LoadScene("Home");
        Home();
    }

    public void StageGiris()
    {
        Pages(StageCanvas);
        // A menu without a started deneme has nobody to answer; the page still opens.
        deneme.instance?.denememedtod();
        Preferences.SetInt(SaveKeys.HangiSayfa, 1);
    }

    public void LevelEkran()
    {
        Pages(LevelCanvas);
        Preferences.SetInt(SaveKeys.FreeGames, 0);
        Preferences.SetInt(SaveKeys.HangiSayfa, 1);
    }

    public void LevelEkranBasla()
    {
        SceneManager.LoadScene("Home");
        Preferences.SetInt(SaveKeys.HangiSayfa, 2);
    }

    public void ShopGiris()
    {
        Pages(ShopCanvas);
        Preferences.SetInt(SaveKeys.HangiSayfa, 3);
    }

    /// <summary>Shows one page and hides the other four, always in the order home, stage, level, shop, settings.</summary>
    void Pages(GameObject? shown)
    {
        Page(HomeCanvas, shown);
        Page(StageCanvas, shown);
        Page(LevelCanvas, shown);
        Page(ShopCanvas, shown);
        Page(SettingsCanvas, shown);
    }

    static void Page(GameObject? page, GameObject? shown) => page?.SetActive(ReferenceEquals(page, shown));

    // --- Leaving the menu --------------------------------------------------------------------------

    public void Level1() => StartLevel(1);
    public void Level2() => StartLevel(2);
    public void Level3() => StartLevel(3);
    public void Level4() => StartLevel(4);
    public void Level5() => StartLevel(5);
    public void Level6() => StartLevel(6);
    public void Level7() => StartLevel(7);
    public void Level8() => StartLevel(8);
    public void Level9() => StartLevel(9);
    public void Level10() => StartLevel(10);
    public void Level11() => StartLevel(11);
    public void Level12() => StartLevel(12);
    public void Level13() => StartLevel(13);
    public void Level14() => StartLevel(14);
    public void Level15() => StartLevel(15);
    public void Level16() => StartLevel(16);
    public void Level17() => StartLevel(17);
    public void Level18() => StartLevel(18);
    public void Level19() => StartLevel(19);
    public void Level20() => StartLevel(20);
    public void Level21() => StartLevel(21);

    // The load takes effect after this handler, so the keys written after the request reach the mission.
    void StartLevel(int level)
    {
        SceneManager.LoadScene("Game");
        Preferences.SetInt(SaveKeys.LevelButton, level);
        Preferences.SetInt(SaveKeys.FreeGames, 0);
        reklamgoster();
    }

    public void Level100()
    {
        SceneManager.LoadScene("Game");
        Preferences.SetInt(SaveKeys.FreeGames, 100);
        reklamgoster();
    }

    public void FreePlay() => SceneManager.LoadScene("FreeGame");

    public void Play() => SceneManager.LoadScene("Game");

    public void NextLevel() => SceneManager.LoadScene("Game");

    public void QUIT() => Application.Quit();

    // --- Pause, retry and sound --------------------------------------------------------------------

    public void Pause()
    {
        On(PausePanel);
        Time.TimeScale = 0f;
        Off(PauseButton);
        Off(Level4Panel);
        Off(Minimap);
    }

    public void Go()
    {
        Time.TimeScale = 1f;
        Off(PausePanel);
        On(PauseButton);
        Off(Level4Panel);
        On(Minimap);
    }

    public void PanellerKArismasin()
    {
        if (OyunBittiPanel is { ActiveSelf: true }) Off(FailedPanel);
    }

    public void PausePanelRestartButton()
    {
        Debug.Log(ReklamYeri);
        SceneManager.LoadScene("Game");
    }

    public void PausePanelHomeButton()
    {
        Debug.Log(ReklamYeri);
        SceneManager.LoadScene("Home");
        Pages(HomeCanvas);
        Preferences.SetInt(SaveKeys.FreeGames, 0);
        Preferences.SetInt(SaveKeys.HangiSayfa, 0);
    }

    public void ADSOyunTekrar()
    {
        Debug.Log(ReklamYeri);
        reklamgoster();
        SceneManager.LoadScene("Game");
    }

    public void ADSArti()
    {
        Debug.Log(ReklamYeri);
        izlebasla();
    }

    public void AudioAc() => Preferences.SetInt(SaveKeys.Muzuk, 1);

    public void AudioKapat() => Preferences.SetInt(SaveKeys.Muzuk, 2);

    /// <summary>The radio: red plays, white is muted; any colour other than red counts as off.</summary>
    public void SetColorAudio()
    {
        var colour = Telsiz?.Color ?? Color.White;
        if (colour != Color.Red)
        {
            Debug.Log("Kırmızı");
            if (Telsiz is not null) Telsiz.Color = Color.Red;
            if (Ses is not null) Ses.Mute = false;
        }
        else
        {
            Debug.Log("beyaz");
            if (Telsiz is not null) Telsiz.Color = Color.White;
            if (Ses is not null) Ses.Mute = true;
        }
    }

    // --- Ads ---------------------------------------------------------------------------------------

    public void RequestInterstitial() => Ads.RequestInterstitial();
    public void reklamgoster() => Ads.reklamgoster();
    public void rewardload2() => Ads.rewardload2();
    public void izlebasla() => Ads.izlebasla();

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Ads.HandleRewardedAdLoaded(sender, args);
    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => Ads.HandleRewardedAdFailedToLoad(sender, args);
    public void HandleRewardedAdOpening(object? sender, EventArgs args) => Ads.HandleRewardedAdOpening(sender, args);
    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => Ads.HandleRewardedAdFailedToShow(sender, args);
    public void HandleRewardedAdClosed(object? sender, EventArgs args) => Ads.HandleRewardedAdClosed(sender, args);

    /// <summary>The reward for watching the menu's ad: 250 money on the total and on the four money labels.</summary>
    public void HandleUserEarnedReward(object? sender, Reward args)
        => AdMoneyGrant.Apply(GameObject.Scene!.Engine, args, DolarText, DolarText2, DolarText3, DolarText4);

    static void On(GameObject? go) => go?.SetActive(true);
    static void Off(GameObject? go) => go?.SetActive(false);
}
