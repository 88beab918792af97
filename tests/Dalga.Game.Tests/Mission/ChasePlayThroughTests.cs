using System.Globalization;
using Dalga.Engine.Content;
using Dalga.Engine.Navigation;
using Dalga.Engine.Persistence;
using Dalga.Game.Dev;
using Dalga.Game.mission;
using Dalga.Packages.AdNetwork;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// The chase levels 13 to 21 of the shipped mission scene, played by the autopilot with their pursuers running
/// at their levels' speeds: at the slowest speed tier each must end on its result (level 21 after its closing
/// scene) with at least 15% of its time left and without a catch; at the fastest tier too. A boat that waits at
/// its start is caught instead, and the failed panel says so.
/// </summary>
public class ChasePlayThroughTests
{

    sealed class Play : IDisposable
    {
        public GameEngine Engine { get; }
        public Autopilot Pilot { get; }
        public List<Takip> Pursuers { get; } = new();

        readonly float _frame;

        public Play(int level, int tier, bool drive, int framesPerSecond = 60)
        {
            _frame = 1f / framesPerSecond;
            var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
            Engine = TestGame.Create(provider);
            AdNetwork.Install(Engine, TestAdSettings.Create(s => s.Seed = 7));
            var p = Engine.Prefs;
            // As the level page and the shop leave them: the level just unlocked, the tier's speed and turning drag.
            p.SetInt("LevelButton", level);
            p.SetInt("Level", level);
            p.SetInt("FreeGames", 0);
            // Tier 0 is a fresh store: no tier ever selected, so the boat runs at 20 with no turning drag.
            if (tier > 0)
            {
                p.SetFloat("Hiz", tier == 4 ? 33f : 20f);
                p.SetFloat("Donus", tier == 4 ? 2.3f : 1f);
            }
            Assert.True(Engine.LoadSceneNow("Game"), string.Join("\n", Engine.Log.Lines));
            foreach (var t in Scene.FindComponents<Takip>(includeInactive: true))
                if (t.GameObject.Path.StartsWith($"/Leveller/Level{level}/", StringComparison.Ordinal)) Pursuers.Add(t);
            Pilot = Autopilot.For(Engine);
            Pilot.PressEndPanels = false;
            Pilot.Enabled = drive;
        }

        public Scene Scene => Engine.ActiveScene!;
        public GameObject Object(string path) => Scene.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} in the scene");
        public Vector3 Boat => Object("/Racer").Transform.Position;

        /// <summary>The closest any running pursuer came to the boat, and when.</summary>
        public float Closest { get; private set; } = float.PositiveInfinity;
        public float ClosestAt { get; private set; }
        public string? ClosestName { get; private set; }

        /// <summary>The first time a pursuer stood on land or moved other than along its heading, if ever.</summary>
        public string? OnLand { get; private set; }
        public string? Slid { get; private set; }
        NavGrid? _grid;

        /// <summary>Frames in which a pursuer under way put its helm over against the turn of the frame before.</summary>
        public int Reversals { get; private set; }
        public int PursuitFrames { get; private set; }
        readonly Dictionary<Takip, (float Yaw, float Turn)> _helm = new();

        void CountReversal(Takip t, float dt)
        {
            var f = t.Transform.Forward;
            float yaw = MathF.Atan2(f.X, f.Z) * FloatMath.Rad2Deg;
            if (dt <= 0f || (t.agent?.Velocity.Length() ?? 0f) < 5f) { _helm.Remove(t); return; }
            PursuitFrames++;
            if (_helm.TryGetValue(t, out var last))
            {
                float turn = FloatMath.DeltaAngle(last.Yaw, yaw);
                if (turn * last.Turn < 0f && MathF.Abs(turn) > 3f * dt && MathF.Abs(last.Turn) > 3f * dt) Reversals++;
                _helm[t] = (yaw, turn);
            }
            else _helm[t] = (yaw, 0f);
        }

        public bool RunUntil(Func<bool> done, float gameSeconds)
        {
            int cap = (int)(gameSeconds / _frame) * 4;
            for (int i = 0; i < cap; i++)
            {
                Engine.RunFrame(_frame);
                var boat = Boat;
                _grid ??= NavigationSystem.For(Engine).GetGrid(Scene);
                float dtFrame = Engine.Time.DeltaTime;
                foreach (var t in Pursuers)
                {
                    if (!t.GameObject.ActiveInHierarchy) continue;
                    var at = t.Transform.Position;
                    if (_grid is not null && _grid.Clearance(at.X, at.Z) <= 0f) OnLand ??= $"{t.GameObject.Path} on land at {at}";
                    var v = t.agent?.Velocity ?? Vector3.Zero;
                    if (v.Length() > 0.5f && Vector3.Dot(Vector3.Normalize(v), t.Transform.Forward) < 0.999f)
                        Slid ??= $"{t.GameObject.Path} slid sideways at {at}: moving {v}, heading {t.Transform.Forward}";
                    CountReversal(t, dtFrame);
                    float d = Vector3.Distance(at, boat);
                    if (d < Closest) { Closest = d; ClosestAt = Engine.Time.ElapsedTime; ClosestName = t.GameObject.Name; }
                }
                if (done()) return true;
                if (Engine.Time.ElapsedTime > gameSeconds) return false;
            }
            return false;
        }

        public void Dispose() => Engine.Dispose();
    }

    // Level, time limit, the pursuers' speed there, the speed tier (0: a fresh store), frames a second.
    public static TheoryData<int, int, float, int, int> Runs()
    {
        var data = new TheoryData<int, int, float, int, int>();
        (int level, int seconds, float speed)[] levels =
        {
            (13, 130, 18), (14, 105, 19), (15, 105, 20), (16, 90, 20), (17, 105, 21),
            (18, 100, 22), (19, 200, 21), (20, 210, 23), (21, 220, 24),
        };
        foreach (var (tier, fps) in new[] { (0, 60), (1, 60), (4, 60), (1, 30) })
            foreach (var (level, seconds, speed) in levels) data.Add(level, seconds, speed, tier, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_chase_level_is_finished_ahead_of_its_pursuers(int level, int seconds, float speed, int tier, int framesPerSecond)
    {
        using var play = new Play(level, tier, drive: true, framesPerSecond);
        var result = play.Object("/Canvas/oyunbittiPanel");
        var failed = play.Object("/Canvas/FailedPanel");
        var timer = play.Object("/Canvas/Saat/Bar").GetComponent<Zamanlayici>()!;
        Assert.NotEmpty(play.Pursuers);

        bool ended = play.RunUntil(() => result.ActiveSelf || failed.ActiveInHierarchy, seconds + 30f);

        string where = $"level {level} tier {tier} at {framesPerSecond} fps: {timer.timeLeft:0.0} s of {seconds} left, closest pursuer {play.ClosestName} {play.Closest:0.0} at {play.ClosestAt:0.0} s; "
                       + $"goal {play.Pilot.Goal?.GameObject.Path} {play.Pilot.Problem}; boat at {play.Boat}";
        Assert.True(ended && result.ActiveSelf && !failed.ActiveInHierarchy, "did not finish: " + where);
        Assert.DoesNotContain("reklam burada çıkacak", play.Engine.Log.Lines);
        Assert.True(timer.timeLeft >= 0.15f * seconds, "too little time left: " + where);
        Assert.Null(play.OnLand);
        Assert.Null(play.Slid);
        // Driven, not twitching: a pursuer at speed checks its helm back now and then, never frame after frame.
        Assert.True(play.Reversals <= play.PursuitFrames / 100, $"{play.Reversals} helm reversals in {play.PursuitFrames} frames of pursuit: " + where);
        foreach (var t in play.Pursuers)
            Assert.Equal(speed, t.hiz);
        // A finished level stays finished: the pursuers give up rather than catch the boat at its result.
        play.RunUntil(() => failed.ActiveInHierarchy, play.Engine.Time.ElapsedTime + 15f);
        Assert.False(failed.ActiveInHierarchy, $"caught after the finish: level {level} tier {tier}");
        Assert.DoesNotContain("reklam burada çıkacak", play.Engine.Log.Lines);
        if (level == 21)
        {
            // The bags were handed over at the submarine: the closing scene plays behind the result through its own
            // camera, the submarine goes down with the bag, and the whole game counts as finished.
            Assert.True(play.Object("/Leveller/Kısım21SON").ActiveSelf);
            Assert.True(play.Object("/Leveller/Kısım21SON/FinaleCAM").GetComponent<Camera>()!.IsActiveAndEnabled);
            Assert.True(play.Object("/Leveller/Kısım21SON/Submarine").Transform.Position.Y < -3f);
            Assert.False(play.Object("/Leveller/Level21").ActiveSelf);
            Assert.True(result.ActiveSelf);
        }
        else Assert.Equal(level + 1, play.Engine.Prefs.GetInt("Level"));
    }

    public static TheoryData<int, int> Levels() => new()
    {
        { 13, 130 }, { 14, 105 }, { 15, 105 }, { 16, 90 }, { 17, 105 }, { 18, 100 }, { 19, 200 }, { 20, 210 }, { 21, 220 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_boat_that_waits_at_its_start_is_caught_and_told_so(int level, int seconds)
    {
        using var play = new Play(level, tier: 1, drive: false);
        var failed = play.Object("/Canvas/FailedPanel");
        var timer = play.Object("/Canvas/Saat/Bar").GetComponent<Zamanlayici>()!;
        play.RunUntil(() => true, 1f); // the mission's setup puts the boat at the level's start
        var start = play.Boat;

        Assert.True(play.RunUntil(() => failed.ActiveInHierarchy, seconds), $"level {level}: not caught, closest {play.Closest:0.0}");

        Assert.True(timer.timeLeft > 0f, "the countdown ran out first");
        Assert.True(Vector3.Distance(start, play.Boat) < 10f, "the boat left its start");
        Assert.Single(play.Engine.Log.Lines, l => l == "reklam burada çıkacak");
        Assert.Equal(0.2f, play.Engine.Time.TimeScale, 0.0001f);
        Assert.Equal("CAUGHT", play.Object("/Canvas/FailedPanel/Title").GetComponent<Label>()!.Text);
        Assert.StartsWith("The patrol boat caught you", play.Object("/Canvas/FailedPanel/Message").GetComponent<Label>()!.Text, StringComparison.Ordinal);
        Assert.False(play.Object("/Leveller").ActiveSelf);
        Assert.False(play.Object("/Canvas/Minimap").ActiveSelf);
        Assert.False(play.Object("/Canvas/oyunbittiPanel").ActiveSelf);
        Assert.Equal(level, play.Engine.Prefs.GetInt("Level"));

        // The boat runs into the chaser once more: every step of the catch again, and the pace ends at about a
        // fifth again rather than lower.
        var catcher = play.Pursuers.OrderBy(t => Vector3.Distance(t.Transform.Position, play.Boat)).First();
        // The catch's advertisement is the pursuer's own unit, not the mission's.
        Assert.Equal(TestAdSettings.Pursuer, catcher.interstitial!.AdUnitId);
        catcher.OnTriggerEnter(play.Object("/Racer").GetComponent<Collider>()!);
        Assert.Equal(2, play.Engine.Log.Lines.Count(l => l == "reklam burada çıkacak"));
        Assert.True(failed.ActiveSelf);
        Assert.Equal(0.2f, play.Engine.Time.TimeScale, 0.0001f);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_goal_and_pursuer_of_a_chase_level_lies_in_open_water(int level, int seconds)
    {
        _ = seconds;
        using var play = new Play(level, tier: 1, drive: false);
        play.RunUntil(() => true, 1f);
        var grid = NavigationSystem.For(play.Engine).GetGrid(play.Scene)!;
        var group = play.Object($"/Leveller/Level{level}");
        int goals = 0;
        foreach (var c in group.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!c.IsTrigger || !Autopilot.IsGoalTag(c.GameObject.Tag)) continue;
            goals++;
            var at = c.Bounds.Center;
            Assert.True(grid.Clearance(at.X, at.Z) >= Autopilot.PlanRadius, $"{c.GameObject.Path} (\"{c.GameObject.Tag}\") is too close to land at {at}");
        }
        Assert.True(goals >= (level >= 19 ? 3 : 2), $"level {level} has {goals} goal volumes");
        foreach (var t in play.Pursuers)
        {
            var at = t.Transform.Position;
            Assert.True(grid.Clearance(at.X, at.Z) >= t.GetComponent<NavigationAgent>()!.Radius, $"{t.GameObject.Path} starts too close to land at {at}");
        }
    }
}
