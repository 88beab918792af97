/*
 * Tests the menu component through a small rig that holds its pages, buttons, labels, ad network
 * and log. Each test seeds the stored keys, builds the rig, presses buttons by name, runs frames
 * and then reads pages, keys and scene. Scene loads take effect at the end of a frame, so keys are
 * checked both right after the press and again through a probe that records what the new scene
 * sees at its start. Ads load only when a test asks for it, which separates the direct path from
 * the one that waits for an ad to close.
 */
using Dalga.Game.state;
using Dalga.Game.Tests.Ads;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Menus;

public class GecislerTests
{
    /// <summary>
    /// The order matters: Pages returns its flags in this order, and the expected arrays are
    /// written to match.
    /// </summary>
    static readonly string[] _pages = { "HomeCanvas", "StageCanvas", "LevelCanvas", "ShopCanvas", "SettingsCanvas" };

    const string ReklamYeri = "Burası Reklam Yeri !!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!";

    static bool[] Pages(MenuRig rig) => _pages.Select(rig.Active).ToArray();

    // The scene authors its pages as: home hidden, stage shown, level hidden, shop shown, settings shown.
    static void AuthorPages(Scene s)
    {
        // This mix equals none of the layouts that a stored page produces, so the rows for 7 and
        // -1 can show that an unknown value leaves the pages alone.
        s.Find("/HomeCanvas")!.SetActive(false);
        s.Find("/LevelCanvas")!.SetActive(false);
    }

    [Theory]
    [InlineData(null, true, false, false, false)]
    [InlineData(0, true, false, false, false)]
    [InlineData(1, true, false, false, false)]
    [InlineData(2, false, false, true, false)]
    [InlineData(3, false, false, false, true)]
    [InlineData(7, false, true, false, true)]
    [InlineData(-1, false, true, false, true)]
    public void The_menu_opens_the_stored_page_and_never_touches_settings(int? hangiSayfa, bool home, bool stage, bool level, bool shop)
    {
        // Null leaves the key unwritten, and its row expects the same home page as 0 and 1.
        // Settings is expected to be shown in each row because it starts shown and no stored value
        // changes it.
        using var rig = new MenuRig(p => { if (hangiSayfa is { } h) p.SetInt(SaveKeys.HangiSayfa, h); }, AuthorPages);
        Assert.Equal(new[] { home, stage, level, shop, true }, Pages(rig));
    }

    [Fact]
    public void The_start_requests_both_ads_and_logs_that_it_runs()
    {
        using var rig = new MenuRig();
        Assert.Equal(TestAdSettings.Interstitial, rig.Menu.interstitial!.AdUnitId);
        Assert.Equal(TestAdSettings.Rewarded, rig.Menu.rewardedAd!.AdUnitId);
        Assert.Equal(1, rig.Count("sorun yok calısıyor."));
        // The loaded line is counted only after this call, as the requests made at the start do
        // not complete by themselves.
        rig.LoadAds();
        Assert.Equal(1, rig.Count("HandleRewardedAdLoaded event received"));
    }

    // Before each press: "FreeGames" 55, "HangiSayfa" 9 and "LevelButton" 13, every page shown, no ad loaded yet.
    [Theory]
    [InlineData("Home", null, 0, 0, 13, "HomeCanvas")]
    [InlineData("ShopITHome", null, 0, 0, 13, "HomeCanvas")]
    [InlineData("StoreCıkHome", null, 0, 0, 13, "HomeCanvas")]
    [InlineData("HomeBasla", "Home", 0, 0, 13, "HomeCanvas")]
    [InlineData("StageGiris", null, 1, 55, 13, "StageCanvas")]
    [InlineData("LevelEkran", null, 1, 0, 13, "LevelCanvas")]
    [InlineData("LevelEkranBasla", "Home", 2, 55, 13, null)]
    [InlineData("ShopGiris", null, 3, 55, 13, "ShopCanvas")]
    [InlineData("Level1", "Game", 9, 0, 1, null)]
    [InlineData("Level5", "Game", 9, 0, 5, null)]
    [InlineData("Level13", "Game", 9, 0, 13, null)]
    [InlineData("Level21", "Game", 9, 0, 21, null)]
    [InlineData("Level100", "Game", 9, 100, 13, null)]
    [InlineData("FreePlay", "FreeGame", 9, 55, 13, null)]
    [InlineData("Play", "Game", 9, 55, 13, null)]
    [InlineData("NextLevel", "Game", 9, 55, 13, null)]
    [InlineData("PausePanelRestartButton", "Game", 9, 55, 13, null)]
    [InlineData("PausePanelHomeButton", "Home", 0, 0, 13, "HomeCanvas")]
    [InlineData("ADSOyunTekrar", "Game", 9, 55, 13, null)]
    public void Each_button_writes_its_keys_switches_its_page_and_loads_its_scene(string button, string? scene, int hangiSayfa, int freeGames, int levelButton, string? page)
    {
        // The seeds mark keys that a button leaves alone: a row that still expects 55, 9 or 13
        // says there was no write. Level5, for instance, turns 13 into 5 and 55 into 0 but keeps
        // 9, while Level100 writes 100 to FreeGames and keeps 13.
        using var rig = new MenuRig(p =>
        {
            p.SetInt(SaveKeys.FreeGames, 55);
            p.SetInt(SaveKeys.HangiSayfa, 9);
            p.SetInt(SaveKeys.LevelButton, 13);
        });
        var menuScene = rig.Scene;

        rig.Press(button);

        // A null page means no switch, so all five must still be shown. Otherwise exactly the
        // named one is.
        Assert.Equal(_pages.Select(p => page is null || p == page).ToArray(), Pages(rig));
        Assert.Equal(hangiSayfa, rig.Prefs.GetInt(SaveKeys.HangiSayfa));
        Assert.Equal(freeGames, rig.Prefs.GetInt(SaveKeys.FreeGames));
        Assert.Equal(levelButton, rig.Prefs.GetInt(SaveKeys.LevelButton));
        Assert.Same(menuScene, rig.Scene); // a load waits for the end of the frame

        rig.Frames(1);
        if (scene is null)
        {
            Assert.Same(menuScene, rig.Scene);
            return;
        }
        Assert.NotSame(menuScene, rig.Scene);
        Assert.Equal(scene, rig.Scene.Name);
        rig.Frames(1); // the new scene starts in its first frame
        // The keys written after the request are there when the new scene starts.
        Assert.Equal((levelButton, freeGames, hangiSayfa), (rig.Probe.LevelButton, rig.Probe.FreeGames, rig.Probe.HangiSayfa));
        Assert.Null(rig.Network.Showing);
    }

    [Theory]
    [InlineData("StoreCıkHome", "Reklam Yeri!!!!!!!")]
    [InlineData("PausePanelRestartButton", ReklamYeri)]
    [InlineData("PausePanelHomeButton", ReklamYeri)]
    [InlineData("ADSOyunTekrar", ReklamYeri)]
    [InlineData("ADSArti", ReklamYeri)]
    [InlineData("StageGiris", "metod çalıştı sorun yok.")]
    public void Buttons_log_their_line(string button, string line)
    {
        using var rig = new MenuRig();
        // Lines from the start are skipped, and the rest must equal the single expected line, so
        // an extra line from the press would fail too.
        int from = rig.Log.Count;
        rig.Press(button);
        Assert.Equal(new[] { line }, rig.Log.Skip(from));
    }

    [Fact]
    public void Free_play_after_a_level_keeps_the_chosen_level()
    {
        using var rig = new MenuRig();
        rig.Press("Level8");
        // One frame changes the scene and the second starts it, which is when the probe reads the
        // keys.
        rig.Frames(2);
        rig.Press("Level100");
        rig.Frames(2);
        Assert.Equal((8, 100), (rig.Probe.LevelButton, rig.Probe.FreeGames));
    }

    [Fact]
    public void The_level_page_chosen_in_a_mission_reopens_only_through_its_own_button()
    {
        using var rig = new MenuRig();
        rig.Press("LevelEkran");
        rig.Press("Level3");
        rig.Frames(2);
        // HomeBasla stores 0, so the menu reopens on its home page although LevelEkran was used
        // earlier. LevelEkranBasla, pressed below, stores 2 and brings the level page back.
        rig.Press("HomeBasla");
        rig.Frames(2);
        Assert.True(rig.Active("HomeCanvas") && !rig.Active("LevelCanvas"));

        rig.Press("Level3");
        rig.Frames(2);
        rig.Press("LevelEkranBasla");
        rig.Frames(2);
        Assert.Equal("Home", rig.Scene.Name);
        Assert.True(rig.Active("LevelCanvas") && !rig.Active("HomeCanvas"));
    }

    [Fact]
    public void A_level_button_with_the_interstitial_loaded_shows_it_and_changes_the_scene_once_it_closes()
    {
        using var rig = new MenuRig();
        rig.LoadAds();
        rig.Press("Level5");
        // The level is stored at the press, while the ad is still up. The scene has to wait for
        // the close.
        Assert.Same(rig.Menu.interstitial, rig.Network.Showing);
        Assert.Equal(5, rig.Prefs.GetInt(SaveKeys.LevelButton));

        rig.Frames(25);
        Assert.True(rig.Network.CloseShowing(out _));
        rig.Frames(2);
        Assert.Equal("Game", rig.Scene.Name);
        Assert.Equal((5, 0), (rig.Probe.LevelButton, rig.Probe.FreeGames));
    }

    [Fact]
    public void ADSOyunTekrar_shows_a_loaded_interstitial_before_it_reloads_the_mission()
    {
        using var rig = new MenuRig();
        rig.LoadAds();
        // Taken before the press, so the check is against the ad that was loaded, whatever the
        // menu's field holds afterwards.
        var loaded = rig.Menu.interstitial;
        rig.Press("ADSOyunTekrar");
        Assert.Same(loaded, rig.Network.Showing);
        rig.Frames(25);
        Assert.True(rig.Network.CloseShowing(out _));
        rig.Frames(1);
        Assert.Equal("Game", rig.Scene.Name);
    }

    [Fact]
    public void QUIT_asks_the_application_to_end()
    {
        using var rig = new MenuRig();
        rig.Press("QUIT");
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void The_money_label_follows_the_total_every_frame()
    {
        using var rig = new MenuRig();
        Assert.Equal("0", rig.Text("DolarText"));
        rig.Prefs.SetInt(SaveKeys.ToplamPara, 12345);
        rig.Frames(1);
        Assert.Equal("12345", rig.Text("DolarText"));
        // The per-frame refresh reaches DolarText only. DolarText2 stays empty until a reward is
        // granted, as the rewarded ad test shows.
        Assert.Equal("", rig.Text("DolarText2"));
    }

    [Fact]
    public void The_rewarded_ad_grants_250_for_each_reward_of_every_ad_it_made_on_the_four_labels()
    {
        using var rig = new MenuRig();
        var first = rig.Menu.rewardedAd!;
        // Nothing is loaded yet, so this press shows no ad and makes a new one instead. The first
        // ad keeps its handlers, which is why both log their load and both can pay out.
        rig.Press("ADSArti");
        var second = rig.Menu.rewardedAd!;
        Assert.NotSame(first, second);
        Assert.Null(rig.Network.Showing);
        rig.LoadAds();
        Assert.Equal(2, rig.Count("HandleRewardedAdLoaded event received"));

        // Rewards are raised off the main thread and must not touch the store there: the total is
        // still 0 until the next frame applies them.
        AdRig.OnOtherThread(() => first.RaiseUserEarnedReward(new Reward("coins", 10)));
        AdRig.OnOtherThread(() => second.RaiseUserEarnedReward(new Reward("coins", 10)));
        Assert.Equal(0, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        rig.Frames(1);

        // Two rewards of 250 make 500. The 10 coins carried by the ad appear in the log line but
        // do not set the amount.
        Assert.Equal(500, rig.Prefs.GetInt(SaveKeys.ToplamPara));
        Assert.All(new[] { "DolarText", "DolarText2", "DolarText3", "DolarText4" }, l => Assert.Equal("500", rig.Text(l)));
        Assert.Equal(2, rig.Count("HandleRewardedAdRewarded event received for 10 coins"));

        rig.Press("ADSArti");
        // With an ad loaded, the same button shows it rather than making another.
        Assert.Same(second, rig.Network.Showing);
    }

    [Theory]
    [InlineData("AudioAc", 1)]
    [InlineData("AudioKapat", 2)]
    public void The_sound_buttons_only_store_the_choice(string button, int muzuk)
    {
        using var rig = new MenuRig();
        // Remembered so that the test can prove the press left the listener as it was, whichever
        // state that is.
        bool paused = rig.Engine.Audio.ListenerPaused;
        rig.Press(button);
        Assert.Equal(muzuk, rig.Prefs.GetInt(SaveKeys.Muzuk));
        Assert.Equal(paused, rig.Engine.Audio.ListenerPaused);
        Assert.False(rig.Menu.Ses!.Mute);
    }
}
