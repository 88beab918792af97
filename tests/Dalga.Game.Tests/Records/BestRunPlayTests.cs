using Dalga.Game.Dev;
using Dalga.Game.records;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Records;

/// <summary>
/// Plays a level by autopilot again and again on one store, at different speed tiers, and follows its best
/// result and its ghost: the best is kept, the level page shows its stars, "New best" shows only when a finish
/// earns it, and the ghost sails the kept run where the boat sailed it.
/// </summary>
public class BestRunPlayTests
{
    const float Frame = 1f / 60f;
    const int Level = 2;

    /// <summary>One frame of a run: the physics steps run so far, the share of a step drawn, and the last two poses.</summary>
    readonly record struct Seen(int Step, float Alpha, Vector3 Before, Vector3 After);

    sealed class Session : IDisposable
    {
        public GameEngine Engine { get; } = TestGame.Create();

        public Session() => AdNetwork.Install(Engine, TestAdSettings.Create());

        public Scene Scene => Engine.ActiveScene!;
        public GameObject Object(string path) => Scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} in the scene");

        /// <summary>Plays the level to its result at top speed <paramref name="hiz"/>, noting every frame.</summary>
        public (List<Seen> Boat, List<Seen> Ghost, RunRecorder Recorder) Play(float hiz, Action? beforeFirstFrame = null)
        {
            Engine.Prefs.SetInt("LevelButton", Level);
            Engine.Prefs.SetInt("Level", Math.Max(Level, Engine.Prefs.GetInt("Level")));
            Engine.Prefs.SetInt("FreeGames", 0);
            Engine.Prefs.SetFloat("Hiz", hiz);
            Engine.Open("Game");
            var pilot = Autopilot.For(Engine);
            pilot.PressEndPanels = false;
            pilot.Enabled = true;
            beforeFirstFrame?.Invoke();

            var recorder = Object("/Recorder").GetComponent<RunRecorder>()!;
            var ghost = Object("/Ghost");
            var body = Object("/Racer").GetComponent<Rigidbody>()!;
            var result = Object("/Canvas/oyunbittiPanel");
            var boatSeen = new List<Seen>();
            var ghostSeen = new List<Seen>();
            for (int i = 0; i < 100 * 60 && !result.ActiveSelf; i++)
            {
                Engine.RunFrame(Frame);
                if (!recorder.Running) continue;
                float alpha = Engine.Time.PhysicsInterpolation;
                boatSeen.Add(new Seen(recorder.StepsRun, alpha, body.PreviousPosition, body.Transform.Position));
                if (Object("/Ghost/Model").ActiveInHierarchy) ghostSeen.Add(new Seen(recorder.StepsRun, alpha, ghost.Transform.Position, ghost.Transform.Position));
            }
            Assert.True(result.ActiveSelf, $"level {Level} at Hiz {hiz} did not finish: {pilot.Problem ?? "no problem reported"}");
            Engine.Run(2);
            return (boatSeen, ghostSeen, recorder);
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_best_run_is_kept_shown_and_sailed_by_its_ghost()
    {
        using var s = new Session();

        // A first finish, at the slowest tier: the best so far, and no ghost to race yet.
        var (slowBoat, noGhost, first) = s.Play(20);
        Assert.Empty(noGhost);
        Assert.True(first.BeatBest);
        Assert.True(s.Object("/RecordResult/NewBest").ActiveInHierarchy);
        int slowScore = s.Engine.Prefs.GetInt("Scor");

        // At the top tier: "New best" exactly when it scores more, and the slow run sails beside it as the ghost.
        var (fastBoat, slowGhost, second) = s.Play(33);
        int fastScore = s.Engine.Prefs.GetInt("Scor");
        Assert.Equal(fastScore > slowScore, second.BeatBest);
        Assert.Equal(fastScore > slowScore, s.Object("/RecordResult/NewBest").ActiveInHierarchy);
        AssertRetraces(slowBoat, slowGhost);

        // The slow run again scores what it scored before: no new best, the panel says what the best is, and
        // the ghost is the better of the two runs so far.
        int bestScore = Math.Max(slowScore, fastScore);
        var (_, bestGhost, third) = s.Play(20);
        Assert.Equal(slowScore, s.Engine.Prefs.GetInt("Scor"));
        Assert.False(third.BeatBest);
        Assert.False(s.Object("/RecordResult/NewBest").ActiveInHierarchy);
        Assert.Equal($"Best: {bestScore}", s.Object("/RecordResult/BestText").GetComponent<Label>()!.Text);
        AssertRetraces(fastScore > slowScore ? fastBoat : slowBoat, bestGhost);

        // The level page shows the best stars under the level's number, and the best score on focus.
        var best = BestResultsFile.Load(s.Engine).Get(BestResults.KeyOf(Level))!.Value;
        Assert.Equal(bestScore, best.Score);
        s.Engine.Prefs.SetInt("HangiSayfa", 0);
        s.Engine.Open("Home");
        s.Engine.Run(2);
        s.Object("/Canvas/HomeCanvas").SetActive(false);
        s.Object("/Canvas/LevelCanvas").SetActive(true);
        s.Engine.Run(2);
        var button = s.Object($"/Canvas/LevelCanvas/Button{Level}");
        var stars = button.Transform.Find("BestStars")!.GameObject;
        Assert.True(stars.ActiveInHierarchy);
        int lit = 0;
        for (int i = 1; i <= 3; i++) if (stars.Transform.Find("Star" + i)!.GameObject.GetComponent<Image>()!.Sprite == "star") lit++;
        Assert.Equal(best.Stars, lit);
        Assert.False(s.Object("/Canvas/LevelCanvas/Button3").Transform.Find("BestStars")!.GameObject.ActiveInHierarchy);
        for (int i = 0; i < 40 && s.Engine.UI.Focused != button.GetComponent<Button>(); i++) s.Engine.UI.FocusNext();
        Assert.Same(button.GetComponent<Button>(), s.Engine.UI.Focused);
        s.Engine.Run(1);
        Assert.Equal($"Level {Level}: best score {bestScore}, {best.Stars} stars.", s.Object("/Canvas/LevelCanvas/LockHint").GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The ghost is drawn where the recorded boat was drawn at the same moment of its run (the same physics step,
    /// the same share of the next one), to the centimetre, from the first step of the run to its last.
    /// </summary>
    static void AssertRetraces(List<Seen> recorded, List<Seen> ghost)
    {
        var poses = new Dictionary<int, (Vector3 Before, Vector3 After)>();
        foreach (var r in recorded) poses[r.Step] = (r.Before, r.After);
        int compared = 0, eligible = 0;
        float worst = 0;
        foreach (var g in ghost)
        {
            // Past the end of the recorded run the ghost waits where that run finished.
            if (g.Step > recorded[^1].Step) continue;
            eligible++;
            if (!poses.TryGetValue(g.Step, out var was)) continue;
            var drawn = Vector3.Lerp(was.Before, was.After, g.Alpha);
            worst = MathF.Max(worst, Vector3.Distance(drawn, g.After));
            compared++;
        }
        Assert.True(eligible > 500 && compared >= eligible * 99 / 100, $"only {compared} of {eligible} ghost frames fell on a step of the recorded run");
        Assert.True(worst < 0.03f, $"the ghost strayed {worst:0.000} m from the recorded run");
    }

    [Fact]
    public void A_ghost_of_another_version_of_the_level_is_dropped_and_a_ghost_switched_off_is_not_shown()
    {
        using var s = new Session();
        s.Play(26);

        // The level's first bag moved: the kept run no longer fits it.
        s.Play(26, () =>
        {
            var group = s.Object($"/Leveller/Level{Level}");
            var moved = group.Transform.GetChild(0);
            moved.Position += new Vector3(0, 0, 1.5f);
        }).Ghost.ForEach(_ => Assert.Fail("a ghost of another version of the level was shown"));
        Assert.Contains(s.Engine.Log.Lines, l => l.Contains($"The ghost of level {Level} was recorded on another version of the level"));

        s.Engine.Settings.SetGhosts(false);
        var (_, ghost, _) = s.Play(26);
        Assert.Empty(ghost);
        Assert.False(s.Object("/RecordHud/GhostGap").ActiveInHierarchy);
    }
}
