/*
 * Checks the mission countdown: where its limit comes from, how it turns into bar, text and score,
 * and when it fails the level. Rig writes the saved keys and the time scale, loads a scene holding
 * just the timer and its outputs, and runs one frame of 0.1 s before handing over. Tests then step
 * frames and read the results from the scene objects and the saved score. That first frame counts
 * as elapsed time unless the time scale is 0.
 */
using Dalga.Game.mission;
using Dalga.Game.state;

namespace Dalga.Game.Tests.Mission;

public class ZamanlayiciTests
{
    /// <summary>A mission scene with only the timer: its bar, its text, the failed panel (hidden) and the minimap (shown).</summary>
    sealed class Rig : IDisposable
    {
        public readonly GameEngine Engine;

        public Rig(int freeGames = 0, int levelButton = 0, int level = 0, int sceneMax = 0, float timeScale = 1f, bool withImage = true)
        {
            var scenes = new CodeSceneProvider().Add("Game", s =>
            {
                var bar = s.CreateObject("ZamanBari");
                if (withImage) bar.AddComponent<Image>();
                var timer = bar.AddComponent<Zamanlayici>();
                timer.maxZaman = sceneMax;
                timer.ZamanText = s.CreateObject("ZamanText").AddComponent<Label>();
                timer.OyunBitmediPanel = s.CreateObject("OyunBitmediPanel");
                timer.OyunBitmediPanel.SetActive(false);
                timer.Minimap = s.CreateObject("Minimap");
            });
            Engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, scenes);
            Engine.Prefs.SetInt(SaveKeys.FreeGames, freeGames);
            Engine.Prefs.SetInt(SaveKeys.LevelButton, levelButton);
            Engine.Prefs.SetInt(SaveKeys.Level, level);
            Engine.Time.TimeScale = timeScale;
            Assert.True(Engine.LoadSceneNow("Game"));
            // Lets the timer work out its limit and write its outputs once. At scale 1 it also
            // uses up 0.1 s, which the countdown tests include in their sums.
            Engine.RunFrame(0.1f);
        }

        public Zamanlayici Timer => Engine.ActiveScene!.Find("/ZamanBari")!.GetComponent<Zamanlayici>()!;
        public string Text => Engine.ActiveScene!.Find("/ZamanText")!.GetComponent<Label>()!.Text;
        public bool Failed => Engine.ActiveScene!.Find("/OyunBitmediPanel")!.ActiveSelf;
        public bool Minimap => Engine.ActiveScene!.Find("/Minimap")!.ActiveSelf;
        public int Scor => Engine.Prefs.GetInt(SaveKeys.Scor);
        public float Fill => Engine.ActiveScene!.Find("/ZamanBari")!.GetComponent<Image>()!.FillAmount;

        public void Frames(int n, float dt = 0.1f)
        {
            for (int i = 0; i < n; i++) Engine.RunFrame(dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Columns after the reason are free games, chosen level, unlocked level, scene value and
    /// expected seconds. With 2 chosen and 7 unlocked, level 2 gives 65; with 9 chosen and 4
    /// unlocked, level 4 gives 75. Level one with nothing unlocked still gets its 45.
    /// </summary>
    [Theory]
    [InlineData("free play", 100, 0, 0, 0, 60)]
    [InlineData("free play with level 5 unlocked takes level 5's time", 100, 0, 5, 0, 100)]
    [InlineData("free play outranks the scene's value", 100, 0, 22, 80, 60)]
    [InlineData("the lower level decides: chosen 2", 0, 2, 7, 0, 65)]
    [InlineData("the lower level decides: unlocked 4", 0, 9, 4, 0, 75)]
    [InlineData("first play of level one", 0, 1, 0, 0, 45)]
    [InlineData("level 21", 0, 21, 22, 0, 220)]
    [InlineData("level 19", 0, 19, 22, 0, 200)]
    [InlineData("no level: the scene's value", 0, 0, 22, 80, 80)]
    [InlineData("no level and no scene value", 0, 0, 22, 0, 0)]
    public void The_time_limit_comes_from_free_play_the_lower_level_or_the_scene(string why, int freeGames, int levelButton, int level, int sceneMax, int seconds)
    {
        // The reason only labels the case in the test report; the discard keeps the parameter from
        // counting as unused.
        _ = why;
        // Time scale 0 keeps the rig's first frame from taking time off, so the limit and the time
        // left can be compared exactly.
        using var rig = new Rig(freeGames, levelButton, level, sceneMax, timeScale: 0f);
        Assert.Equal(seconds, rig.Timer.maxZaman);
        Assert.Equal(seconds, rig.Timer.timeLeft);
        Assert.Equal(seconds.ToString(), rig.Text);
        // The score is 15 points for each second shown, so a limit of 60 starts at 900.
        Assert.Equal(15 * seconds, rig.Scor);
    }

    /// <summary>
    /// The halves show the rounding: 22.5 becomes 22 and 37.5 becomes 38, both even. The score uses
    /// the rounded number, so 22 gives 15 * 22 = 330 and not 337.5.
    /// </summary>
    [Theory]
    [InlineData(45, 22.5f, 0.5f, "22", 330)]
    [InlineData(75, 37.5f, 0.5f, "38", 570)]
    [InlineData(45, 44.6f, 44.6f / 45f, "45", 675)]
    [InlineData(100, 0.4f, 0.004f, "0", 0)]
    [InlineData(60, 60f, 1f, "60", 900)]
    public void The_text_shows_the_bar_times_the_limit_rounded_half_to_even(int max, float left, float fill, string text, int scor)
    {
        using var rig = new Rig(sceneMax: max, timeScale: 0f);
        rig.Timer.timeLeft = left;
        rig.Frames(1);
        Assert.Equal(fill, rig.Fill);
        Assert.Equal(text, rig.Text);
        Assert.Equal(scor, rig.Scor);
    }

    [Fact]
    public void The_countdown_follows_the_scaled_frame_time()
    {
        using var rig = new Rig(levelButton: 1);
        // With the rig's own frame this makes 100 frames of 0.1 s, so 10 of the 45 seconds are
        // gone: 35 left, worth 525.
        rig.Frames(99);
        Assert.Equal("35", rig.Text);
        Assert.Equal(525, rig.Scor);

        rig.Engine.Time.TimeScale = 0.5f;
        // Twenty frames of 0.1 s at half pace take off one second, not two.
        rig.Frames(20);
        Assert.Equal("34", rig.Text);
    }

    [Fact]
    public void The_failed_panel_follows_one_frame_after_the_bar_runs_empty_and_the_score_stays_0()
    {
        using var rig = new Rig(sceneMax: 45);
        rig.Timer.timeLeft = 0.3f;

        // One frame of 0.5 s overshoots the 0.3 s left. The bar must stop at 0 and the score must
        // not go negative, while the failure waits for the next frame.
        rig.Frames(1, 0.3f + 0.2f);
        Assert.Equal(0f, rig.Fill);
        Assert.Equal("0", rig.Text);
        Assert.Equal(0, rig.Scor);
        Assert.False(rig.Failed);
        Assert.True(rig.Minimap);

        rig.Frames(1);
        Assert.True(rig.Failed);
        Assert.False(rig.Minimap);
        float left = rig.Timer.timeLeft;

        // From then on nothing counts, but the score is written again every frame.
        rig.Engine.Prefs.SetInt(SaveKeys.Scor, 99);
        // The minimap is switched on by hand to show that the failed timer hides it again on a
        // later frame, just as it writes the score again.
        rig.Engine.ActiveScene!.Find("/Minimap")!.SetActive(true);
        rig.Frames(1);
        Assert.Equal(0, rig.Scor);
        Assert.False(rig.Minimap);
        Assert.Equal(left, rig.Timer.timeLeft);
    }

    [Fact]
    public void With_no_time_at_all_the_level_fails_on_its_first_frame()
    {
        // Neither a chosen level nor a scene value is given, so the limit is 0. The rig's first
        // frame is enough to fail, and the text must read 0 although time left over limit would be
        // 0 / 0.
        using var rig = new Rig(level: 22);
        Assert.True(rig.Failed);
        Assert.False(rig.Minimap);
        Assert.Equal("0", rig.Text);
        Assert.Equal(0, rig.Scor);
    }

    [Fact]
    public void At_time_scale_0_the_countdown_stands_still_and_the_score_is_still_rewritten()
    {
        using var rig = new Rig(levelButton: 5);
        rig.Frames(10);
        float left = rig.Timer.timeLeft;
        string text = rig.Text;
        rig.Engine.Time.TimeScale = 0f;
        // A score of 1 is no multiple of 15, so it cannot pass for one the timer wrote. The
        // expected score is worked out from the text shown, whatever the limit is.
        rig.Engine.Prefs.SetInt(SaveKeys.Scor, 1);
        rig.Frames(10);
        Assert.Equal(left, rig.Timer.timeLeft);
        Assert.Equal(text, rig.Text);
        Assert.Equal(15 * int.Parse(text), rig.Scor);
    }

    [Fact]
    public void A_timer_on_an_object_without_a_bar_image_still_counts_and_fails()
    {
        // Without the image the text and the failure must come from the timer's own count. The
        // rig's frame and the 20 below make 2.1 s, just past the limit of 2.
        using var rig = new Rig(sceneMax: 2, withImage: false);
        Assert.Null(rig.Timer.ZamanBari);
        Assert.Equal("2", rig.Text);
        rig.Frames(20);
        Assert.Equal("0", rig.Text);
        Assert.True(rig.Failed);
    }
}
