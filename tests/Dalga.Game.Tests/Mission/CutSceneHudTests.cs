using Dalga.Game.mission;

namespace Dalga.Game.Tests.Mission;

public class CutSceneHudTests
{
    [Fact]
    public void The_hud_is_put_away_while_the_cut_scene_runs_and_what_was_showing_comes_back_after()
    {
        var scenes = new CodeSceneProvider().Add("Game", scene =>
        {
            var cut = scene.CreateObject("Baslangic");
            var pause = scene.CreateObject("PauseButton");
            var hint = scene.CreateObject("Level4Panel");
            hint.SetActive(false);
            var hud = scene.CreateObject("Canvas").AddComponent<CutSceneHud>();
            hud.CutScene = cut;
            hud.Hidden = new[] { pause, hint };
        });
        using var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, scenes);
        Assert.True(engine.LoadSceneNow("Game"));
        var s = engine.ActiveScene!;
        GameObject Find(string p) => s.Find(p)!;

        engine.RunFrame(1f / 60);
        Assert.False(Find("/PauseButton").ActiveSelf);
        Assert.False(Find("/Level4Panel").ActiveSelf);

        Find("/Baslangic").SetActive(false);
        engine.RunFrame(1f / 60);
        Assert.True(Find("/PauseButton").ActiveSelf);
        // It was not showing before the cut-scene, so it is not shown after it.
        Assert.False(Find("/Level4Panel").ActiveSelf);

        // During play the HUD is the game's own: hiding the pause button at a finish stays hidden.
        Find("/PauseButton").SetActive(false);
        engine.RunFrame(1f / 60);
        engine.RunFrame(1f / 60);
        Assert.False(Find("/PauseButton").ActiveSelf);
    }
}
