using Dalga.Engine.Content;
using Dalga.Engine.Persistence;
using Dalga.Game.Dev;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// Plays the shipped mission scene "Game" level by level with the autopilot, which drives the real boat by
/// throttle and steering over the water and presses the panels' buttons, on a fresh store at the slowest
/// speed tier. Each level must end on its result panel with at least a quarter of its time left, pay its
/// score once, light the stars its score earns and unlock the next level.
/// </summary>
public class PlayThroughTests
{
    const float Frame = 1f / 60f;

    /// <summary>A run of the shipped scenes (or of a copy of them) with the ad network and the autopilot.</summary>
    sealed class Play : IDisposable
    {
        public GameEngine Engine { get; }
        public Autopilot Pilot { get; }

        public Play(Action<PreferenceStore> keys, string? scenesRoot = null)
        {
            var provider = new FileSceneProvider(scenesRoot, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
            Engine = TestGame.Create(provider);
            AdNetwork.Install(Engine, TestAdSettings.Create(s => s.Seed = 7));
            keys(Engine.Prefs);
            Assert.True(Engine.LoadSceneNow("Game"), string.Join("\n", Engine.Log.Lines));
            Pilot = Autopilot.For(Engine);
            Pilot.PressEndPanels = false;
            Pilot.Enabled = true;
        }

        public Scene Scene => Engine.ActiveScene!;
        public GameObject Object(string path) => Scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} in the scene");
        public int Int(string key) => Engine.Prefs.GetInt(key);

        /// <summary>Runs frames until <paramref name="done"/> holds; false when the game time ran out first.</summary>
        public bool RunUntil(Func<bool> done, float gameSeconds)
        {
            int cap = (int)(gameSeconds / Frame) * 4;
            for (int i = 0; i < cap; i++)
            {
                Engine.RunFrame(Frame);
                if (done()) return true;
                if (Engine.Time.ElapsedTime > gameSeconds) return false;
            }
            return false;
        }

        public void Dispose() => Engine.Dispose();
    }

    // Level, time limit, and the score needed for the second and the third star.
    public static TheoryData<int, int, int, int> Levels() => new()
    {
        { 1, 45, 50, 150 }, { 2, 65, 50, 200 }, { 3, 90, 50, 200 }, { 4, 75, 50, 200 },
        { 5, 100, 100, 250 }, { 6, 85, 100, 300 }, { 7, 90, 100, 250 }, { 8, 105, 60, 200 },
        { 9, 115, 60, 200 }, { 10, 115, 60, 200 }, { 11, 95, 60, 200 }, { 12, 130, 60, 200 },
    };

    static void MenuKeys(PreferenceStore p, int level)
    {
        // As the level page leaves them for a player who has just unlocked this level; level one on a fresh store.
        p.SetInt("LevelButton", level);
        if (level > 1) p.SetInt("Level", level);
        p.SetInt("FreeGames", 0);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_plays_through_to_its_result_with_time_to_spare(int level, int seconds, int min, int orta)
    {
        using var play = new Play(p => MenuKeys(p, level));
        var result = play.Object("/Canvas/oyunbittiPanel");
        var failed = play.Object("/Canvas/FailedPanel");
        var timer = play.Object("/Canvas/Saat/Bar").GetComponent<Zamanlayici>()!;
        // Level one waits through its 30 s opening before the countdown starts.
        float allowed = seconds + (level == 1 ? 35f : 5f);

        bool finished = play.RunUntil(() => result.ActiveSelf || failed.ActiveInHierarchy, allowed);

        Assert.True(finished && result.ActiveSelf,
            $"level {level} did not finish: {play.Pilot.Problem ?? "no problem reported"}; goal {play.Pilot.Goal?.GameObject.Path}; "
            + $"{timer.timeLeft:0.0} s left; boat at {play.Object("/Racer").Transform.Position}");
        Assert.False(failed.ActiveInHierarchy);
        Assert.Equal(seconds, timer.maxZaman);
        Assert.True(timer.timeLeft >= 0.25f * seconds, $"level {level}: only {timer.timeLeft:0.0} s of {seconds} left");

        int score = play.Int("Scor");
        Assert.InRange(score, 15 * (int)MathF.Floor(timer.timeLeft), 15 * (int)MathF.Ceiling(timer.timeLeft));
        Assert.Equal(score, play.Int("Para"));
        Assert.Equal(score, play.Int("ToplamPara"));
        Assert.Equal(level + 1, play.Int("Level"));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), play.Object("/Canvas/oyunbittiPanel/DolarText").GetComponent<Label>()!.Text);
        Assert.True(play.Object("/Canvas/oyunbittiPanel/Stars/Yildiz1").GetComponent<Button>()!.Interactable);
        Assert.Equal(score >= min, play.Object("/Canvas/oyunbittiPanel/Stars/Yildiz2").GetComponent<Button>()!.Interactable);
        Assert.Equal(score >= orta, play.Object("/Canvas/oyunbittiPanel/Stars/Yildiz3").GetComponent<Button>()!.Interactable);
        Assert.False(play.Object("/Canvas/Saat").ActiveSelf);
        // The result takes the helm away.
        Assert.False(play.Object("/Racer").GetComponent<Dalga.Packages.Ships.ShipController>()!.InControl);

        // The finish pays once: the gate that paid is gone, so driving through it again pays nothing.
        var paid = play.Int("ToplamPara");
        var boat = play.Object("/Racer");
        foreach (var c in play.Scene.FindComponents<Collider>(includeInactive: true))
        {
            if (!c.IsTrigger || !Autopilot.IsGoalTag(c.GameObject.Tag) || !c.GameObject.Tag.EndsWith("Birak", StringComparison.Ordinal) && !c.GameObject.Tag.StartsWith("Son", StringComparison.Ordinal)) continue;
            Assert.False(c.GameObject.ActiveInHierarchy, $"{c.GameObject.Path} still takes the boat after the finish");
            boat.Transform.Position = c.Bounds.Center with { Y = 0 };
            play.RunUntil(() => false, play.Engine.Time.ElapsedTime + 2f);
        }
        Assert.Equal(paid, play.Int("ToplamPara"));
        Assert.Equal(level + 1, play.Int("Level"));
    }

    [Fact]
    public void Free_play_rings_are_all_passed_within_its_minute_and_then_the_time_runs_out()
    {
        using var play = new Play(p => p.SetInt("FreeGames", 100));
        var course = play.Object("/FreeGame/Course").GetComponent<RingCourse>()!;
        var timer = play.Object("/FreeGame/FreeHUD/Saat2/Bar").GetComponent<Zamanlayici>()!;
        var failed = play.Object("/Canvas/FailedPanel");

        Assert.True(play.RunUntil(() => course.Complete, 60f), $"{course.PassedCount} of {course.Total} rings: {play.Pilot.Problem}");
        Assert.Equal(60, timer.maxZaman);
        Assert.True(timer.timeLeft >= 15f, $"only {timer.timeLeft:0.0} s of 60 left");
        Assert.StartsWith("Course complete", play.Object("/Canvas/SagKontrol/CountText").GetComponent<Label>()!.Text);
        Assert.True(play.Object("/Canvas/SagKontrol").ActiveInHierarchy);
        // The view is the follow camera's: level one's opening is not part of free play.
        Assert.False(play.Object("/Baslangic").ActiveInHierarchy);
        Assert.True(play.Object("/RacerCAM").ActiveInHierarchy);
        Assert.False(play.Object("/Canvas/Saat").ActiveSelf);

        Assert.True(play.RunUntil(() => failed.ActiveInHierarchy, 75f));
        Assert.Equal(0, play.Int("ToplamPara"));
    }

    [Fact]
    public void A_goal_moved_onto_an_island_is_reported_and_the_level_is_not_finished()
    {
        // A copy of the shipped scenes with level five's pickup in the middle of Palm Bay's island.
        var root = Path.Combine(Path.GetTempPath(), "dalga-land-" + Guid.NewGuid().ToString("N"));
        CopyFolder(FileSceneProvider.DefaultRoot, root);
        try
        {
            var file = Path.Combine(root, "Game", "level05.json");
            var text = File.ReadAllText(file);
            const string Pickup = "\"tag\": \"5Canta\", \"position\": [285, 0, 35]";
            Assert.Contains(Pickup, text);
            File.WriteAllText(file, text.Replace(Pickup, "\"tag\": \"5Canta\", \"position\": [170, 0, 330]", StringComparison.Ordinal));

            using var play = new Play(p => MenuKeys(p, 5), root);
            var result = play.Object("/Canvas/oyunbittiPanel");
            var failed = play.Object("/Canvas/FailedPanel");
            Assert.True(play.RunUntil(() => result.ActiveSelf || failed.ActiveInHierarchy, 110f));
            Assert.False(result.ActiveSelf);
            Assert.True(failed.ActiveInHierarchy);
            Assert.False(play.Object("/Racer").GetComponent<Dalga.Packages.Ships.ShipController>()!.InControl);
            // Nothing of the failed level is left to drive into.
            Assert.False(play.Object("/Leveller").ActiveSelf);
            Assert.NotNull(play.Pilot.Problem);
            Assert.Contains("cannot reach /Leveller/Level5/Kısım51/Volume", play.Pilot.Problem);
            Assert.Contains(play.Engine.Log.Lines, l => l.StartsWith("Autopilot: cannot reach", StringComparison.Ordinal));
            Assert.Equal(5, play.Int("Level"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
