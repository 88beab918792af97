/*
 * Drives the real menu scene the way a player would and checks pages, stored keys, labels and
 * locks. Keys that the menu reads at its start are seeded through the callback of HomeScene, which
 * runs before the scene loads; keys written later are seen only by code that reads them again.
 * Presses normally run a frame afterwards, and tests that must look between the press and the
 * scene change avoid that frame. The mission scenes are empty, so only the name of the scene
 * reached matters.
 */
using Dalga.Game.menus;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Menus;

public class HomeSceneTests
{
    [Fact]
    public void A_fresh_store_opens_the_home_page_requests_both_ads_and_offers_level_1_only()
    {
        using var home = new HomeScene();
        Assert.Equal(new[] { "HomeCanvas" }, home.Pages());
        var menu = home.Object("/Canvas").GetComponent<Gecisler>()!;
        Assert.NotNull(menu.interstitial);
        Assert.NotNull(menu.rewardedAd);
        Assert.Contains("sorun yok calısıyor.", home.Engine.Log.Lines);
        Assert.Equal("0", home.Text("/Canvas/HomeCanvas/Money/DolarText"));

        home.Press("/Canvas/HomeCanvas/StageGiris");
        Assert.Equal(new[] { "StageCanvas" }, home.Pages());
        Assert.Contains("metod çalıştı sorun yok.", home.Engine.Log.Lines);
        Assert.Equal(1, home.Int(SaveKeys.HangiSayfa));
        home.Press("/Canvas/StageCanvas/LevelEkran");
        Assert.Equal(new[] { "LevelCanvas" }, home.Pages());
        Assert.True(home.Button("/Canvas/LevelCanvas/Level1").Interactable);
        // Level 1 has its own object name, while levels 2 to 21 are Button2 to Button21. Other
        // tests here rely on the same naming.
        for (int n = 2; n <= 21; n++) Assert.False(home.Button($"/Canvas/LevelCanvas/Button{n}").Interactable);
        // Pressing a locked button must report false, and the scene must stay the menu.
        Assert.False(home.Button("/Canvas/LevelCanvas/Button2").Press());
        Assert.Equal("Home", home.SceneName);
        Assert.DoesNotContain(home.Engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "HomeCanvas")]
    [InlineData(1, "HomeCanvas")]
    [InlineData(2, "LevelCanvas")]
    [InlineData(3, "ShopCanvas")]
    // Outside 0-3 the pages stay as the scene has them: the home page.
    [InlineData(7, "HomeCanvas")]
    [InlineData(4, "HomeCanvas")]
    [InlineData(-1, "HomeCanvas")]
    public void The_saved_page_opens_when_the_menu_starts(int saved, string page)
    {
        // A stored 1 opens the home page, not the stage page, although StageGiris is what stores
        // it. Opening the menu only reads the key, so the saved value must survive even when it is
        // out of range.
        using var home = new HomeScene(e => e.Prefs.SetInt(SaveKeys.HangiSayfa, saved));
        Assert.Equal(new[] { page }, home.Pages());
        Assert.Equal(saved, home.Int(SaveKeys.HangiSayfa));
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(21, 21)]
    [InlineData(22, 21)]
    [InlineData(1000, 21)]
    [InlineData(-4, 1)]
    public void The_level_page_opens_the_levels_up_to_the_saved_one(int saved, int highest)
    {
        using var home = new HomeScene(e =>
        {
            e.Prefs.SetInt(SaveKeys.Level, saved);
            e.Prefs.SetInt(SaveKeys.HangiSayfa, 2);
        });
        Assert.Equal(new[] { "LevelCanvas" }, home.Pages());
        // Collects the numbers of the usable buttons and compares them with 1 to highest, so a gap
        // would fail as well as a wrong end. The saved level is held within 1 to 21: 22 and 1000
        // open all 21, and -4 still opens level 1.
        var open = Enumerable.Range(1, 21)
            .Where(n => home.Button(n == 1 ? "/Canvas/LevelCanvas/Level1" : $"/Canvas/LevelCanvas/Button{n}").Interactable);
        Assert.Equal(Enumerable.Range(1, highest), open);
        // The locks follow the buttons.
        for (int n = 2; n <= 21; n++) Assert.Equal(n > highest, home.Object($"/Canvas/LevelCanvas/Button{n}/Lock").ActiveSelf);
    }

    [Fact]
    public void A_level_button_stores_its_level_after_asking_for_the_mission_and_free_play_keeps_it()
    {
        // FreeGames starts at 100 so that its reset is visible. LevelEkran clears it, and it is
        // then set to 100 again to show that the level button clears it by itself.
        using (var home = new HomeScene(e => { e.Prefs.SetInt(SaveKeys.Level, 8); e.Prefs.SetInt(SaveKeys.FreeGames, 100); }))
        {
            home.Press("/Canvas/HomeCanvas/StageGiris");
            home.Press("/Canvas/StageCanvas/LevelEkran");
            Assert.Equal(0, home.Int(SaveKeys.FreeGames));
            home.Engine.Prefs.SetInt(SaveKeys.FreeGames, 100);
            // Pressed on the button directly, because the helper would run a frame and the scene
            // would already have changed. Here the keys are written while the menu is still
            // active, and the next frame loads the mission.
            Assert.True(home.Button("/Canvas/LevelCanvas/Button8").Press());
            Assert.Equal((8, 0), (home.Int(SaveKeys.LevelButton), home.Int(SaveKeys.FreeGames)));
            Assert.Equal("Home", home.SceneName);
            home.Engine.Run(1);
            Assert.Equal("Game", home.SceneName);
        }
        using (var again = new HomeScene(e => { e.Prefs.SetInt(SaveKeys.LevelButton, 8); e.Prefs.SetInt(SaveKeys.HangiSayfa, 1); }))
        {
            again.Press("/Canvas/HomeCanvas/StageGiris");
            // Zero frames keeps the menu active for the check. Free play writes only its own key,
            // so level 8 stays stored beside the 100, and the scene it loads is the mission too.
            again.Press("/Canvas/StageCanvas/Level100", frames: 0);
            Assert.Equal((8, 100), (again.Int(SaveKeys.LevelButton), again.Int(SaveKeys.FreeGames)));
            again.Engine.Run(1);
            Assert.Equal("Game", again.SceneName);
        }
    }

    [Fact]
    public void Money_labels_show_the_total_and_a_later_reward_reaches_every_label_but_the_level_page_s()
    {
        // The menu reopens on its level page, whose label is filled once, when it starts.
        using var home = new HomeScene(e => { e.Prefs.SetInt(SaveKeys.ToplamPara, 1250); e.Prefs.SetInt(SaveKeys.HangiSayfa, 2); });
        // Most of these labels sit on hidden pages, so a per-frame refresh of the visible page
        // alone would not bring them up to date after a reward.
        string[] followers = { "/Canvas/HomeCanvas/Money/DolarText", "/Canvas/StageCanvas/Money/StageDolarText", "/Canvas/SettingsCanvas/Money/DolarText3", "/Canvas/ShopCanvas/Money/StoreDolarText" };
        const string Level = "/Canvas/LevelCanvas/Money/LevelDolarText";
        Assert.Equal("1250", home.Text("/Canvas/HomeCanvas/Money/DolarText"));
        Assert.Equal("1250", home.Text(Level));

        var menu = home.Object("/Canvas").GetComponent<Gecisler>()!;
        // Calls the handler directly, without an ad. The grant is 250, not the 10 in the reward,
        // so 1250 becomes 1500 once a frame has run.
        menu.HandleUserEarnedReward(null, new Reward("coins", 10));
        home.Engine.Run(1);
        Assert.Equal(1500, home.Int(SaveKeys.ToplamPara));
        foreach (var path in followers) Assert.Equal("1500", home.Text(path));
        Assert.Equal("1250", home.Text(Level));

        // Pages that refresh every frame keep up once shown; the level page's label waits for the next start.
        home.Press("/Canvas/LevelCanvas/StageGiris");
        // Written straight to the store, with no reward behind it, so only a label that reads the
        // total again can show 1600.
        home.Engine.Prefs.SetInt(SaveKeys.ToplamPara, 1600);
        home.Engine.Run(1);
        Assert.Equal("1600", home.Text("/Canvas/StageCanvas/Money/StageDolarText"));
        home.Press("/Canvas/StageCanvas/LevelEkran");
        // Showing the page again does not refill its label: it still has the total from the start,
        // two changes behind.
        Assert.Equal("1250", home.Text(Level));
    }

    [Fact]
    public void Back_buttons_lead_home_and_write_the_keys_of_their_operations()
    {
        // The 100 is there to be cleared: ShopITHome must reset both the page key and FreeGames.
        using var home = new HomeScene(e => e.Prefs.SetInt(SaveKeys.FreeGames, 100));
        home.Press("/Canvas/HomeCanvas/ShopGiris");
        Assert.Equal(new[] { "ShopCanvas" }, home.Pages());
        Assert.Equal(3, home.Int(SaveKeys.HangiSayfa));
        home.Press("/Canvas/ShopCanvas/ShopITHome");
        Assert.Equal(new[] { "HomeCanvas" }, home.Pages());
        Assert.Equal((0, 0), (home.Int(SaveKeys.HangiSayfa), home.Int(SaveKeys.FreeGames)));

        home.Press("/Canvas/HomeCanvas/SettingsButton");
        Assert.Equal(new[] { "SettingsCanvas" }, home.Pages());
        // Settings has no page number of its own, so the key keeps the 0 that the shop's back
        // button wrote.
        Assert.Equal(0, home.Int(SaveKeys.HangiSayfa));
        home.Press("/Canvas/SettingsCanvas/Home");
        Assert.Equal(new[] { "HomeCanvas" }, home.Pages());

        home.Press("/Canvas/HomeCanvas/StageGiris");
        home.Press("/Canvas/StageCanvas/LevelEkran");
        home.Press("/Canvas/LevelCanvas/StageGiris");
        Assert.Equal(new[] { "StageCanvas" }, home.Pages());
        home.Press("/Canvas/StageCanvas/FreeRoam");
        // Pages covers five pages and BoatCanvas is not one of them, so an empty list has to be
        // paired with the check that the boat page is shown.
        Assert.Empty(home.Pages());
        Assert.True(home.Shown("BoatCanvas"));
        home.Press("/Canvas/BoatCanvas/Back");
        Assert.Equal(new[] { "StageCanvas" }, home.Pages());
        Assert.False(home.Shown("BoatCanvas"));
        home.Press("/Canvas/StageCanvas/Home");
        Assert.Equal(new[] { "HomeCanvas" }, home.Pages());
        Assert.Equal("Home", home.SceneName);
    }

    [Fact]
    public void A_locked_level_says_which_level_to_finish_while_the_pointer_is_on_it()
    {
        // A saved level of 3 leaves levels 1 to 3 open, which makes button 7 a locked target and
        // button 3 an open one.
        using var home = new HomeScene(e => { e.Prefs.SetInt(SaveKeys.Level, 3); e.Prefs.SetInt(SaveKeys.HangiSayfa, 2); });
        const string Hint = "/Canvas/LevelCanvas/LockHint";
        Assert.Equal("Finish a level to unlock the next one.", home.Text(Hint));
        // The pointer is queued in canvas coordinates, so the centre is computed with the
        // interface's current canvas size. The hint changes only once a frame has handled the
        // move.
        var at = home.Object("/Canvas/LevelCanvas/Button7").GetComponent<RectTransform>()!.GetCanvasRect(home.Engine.UI.CanvasSize).Center;
        home.Engine.Input.QueuePointer(PointerEventKind.Move, at);
        home.Engine.Run(1);
        // The level to finish is the one just before the locked one, 7 - 1 = 6, not the player's
        // next level.
        Assert.Equal("Level 7 is locked: finish level 6 to open it.", home.Text(Hint));
        var open = home.Object("/Canvas/LevelCanvas/Button3").GetComponent<RectTransform>()!.GetCanvasRect(home.Engine.UI.CanvasSize).Center;
        // Moving on to an open level must bring back the general text, so the hint cannot simply
        // keep the last locked level.
        home.Engine.Input.QueuePointer(PointerEventKind.Move, open);
        home.Engine.Run(1);
        Assert.Equal("Finish a level to unlock the next one.", home.Text(Hint));
    }
}
