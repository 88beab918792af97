using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// The end of the game: level 21 finished for real, by driving its bags to the submarine, records the game as
/// finished, so the level page opens every level and later pickups run only their own level's branch.
/// </summary>
public class GameFinishTests
{
    const float Frame = 1f / 60f;

    static GameEngine NewEngine()
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        return engine;
    }

    static bool RunUntil(GameEngine engine, Func<bool> done, float gameSeconds)
    {
        float until = engine.Time.ElapsedTime + gameSeconds;
        for (int i = 0; i < gameSeconds / Frame * 4; i++)
        {
            engine.RunFrame(Frame);
            if (done()) return true;
            if (engine.Time.ElapsedTime > until) return false;
        }
        return false;
    }

    [Fact]
    public void Delivering_level_21_at_the_submarine_finishes_the_game_and_opens_every_level()
    {
        using var engine = NewEngine();
        engine.Prefs.SetInt("Level", 21);
        engine.Prefs.SetInt("LevelButton", 21);
        engine.Prefs.SetInt("FreeGames", 0);
        Assert.True(engine.LoadSceneNow("Game"));
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.FastAds = true;
        pilot.Enabled = true;
        var scene = engine.ActiveScene!;
        var result = scene.Find("/Canvas/oyunbittiPanel")!;
        var delivery = scene.Find("/Leveller/Level21/Kısım214/Volume")!;
        Assert.Equal("21CantaBirak", delivery.Tag);

        Assert.True(RunUntil(engine, () => result.ActiveSelf, 240f), $"no result: {pilot.Problem}; goal {pilot.Goal?.GameObject.Path}");
        Assert.Equal(22, engine.Prefs.GetInt("Level"));
        int paid = engine.Prefs.GetInt("ToplamPara");
        Assert.Equal(engine.Prefs.GetInt("Scor"), paid);
        Assert.True(paid > 0);
        // The closing scene plays behind the result and pays nothing more, however long the player watches it.
        Assert.True(scene.Find("/Leveller/Kısım21SON")!.ActiveSelf);
        RunUntil(engine, () => false, 20f);
        Assert.Equal(paid, engine.Prefs.GetInt("ToplamPara"));
        Assert.True(result.ActiveSelf);

        // The level page, as the menu opens it for a player coming back from the last level.
        engine.Prefs.SetInt("HangiSayfa", 2);
        Assert.True(engine.LoadSceneNow("Home"));
        RunUntil(engine, () => false, 0.2f);
        var home = engine.ActiveScene!;
        Assert.True(home.Find("/Canvas/LevelCanvas")!.ActiveInHierarchy);
        for (int n = 1; n <= 21; n++)
        {
            var button = home.Find(n == 1 ? "/Canvas/LevelCanvas/Level1" : $"/Canvas/LevelCanvas/Button{n}")!.GetComponent<Button>()!;
            Assert.True(button.Interactable, $"level {n} is not open on the level page");
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(20)]
    public void After_the_game_is_finished_a_pickup_runs_only_its_own_level_s_branch(int level)
    {
        using var engine = NewEngine();
        engine.Prefs.SetInt("Level", 22);
        engine.Prefs.SetInt("LevelButton", level);
        engine.Prefs.SetInt("FreeGames", 0);
        Assert.True(engine.LoadSceneNow("Game"));
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.FastAds = true;
        pilot.Enabled = true;
        var scene = engine.ActiveScene!;
        var bagTaken = scene.Find("/Canvas/CantaAlindiImage")!;
        Assert.True(RunUntil(engine, () => bagTaken.ActiveSelf, 120f), $"level {level}: no pickup: {pilot.Problem}");
        RunUntil(engine, () => false, 0.5f);
        // Level 21's branch would put its own second section and its bag on board as well.
        Assert.False(scene.Find("/Leveller/Level21/Kısım212")!.ActiveSelf);
        if (level != 4) Assert.False(scene.Find("/Racer/Canta1")!.ActiveSelf, "level 21's bag came on board");
        Assert.False(scene.Find("/Leveller/Level21")!.ActiveSelf);
    }
}
