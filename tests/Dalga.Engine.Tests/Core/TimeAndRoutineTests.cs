/*
 * Checks how game time is capped and scaled, how routines start, wait and stop, and that seeded
 * random numbers repeat. The routine tests get an engine and an Opening component from Make; its
 * journal interleaves routine steps with updates, so order can be read from positions in the list.
 * Each of these tests must dispose the engine that Make hands over.
 */
using System.Collections;
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    sealed class Opening : ScriptedBehaviour
    {
        public List<string> Journal = new();
        public float Wait = 30f;
        public override void Start()
        {
            // StartRoutine runs the routine up to its first yield before returning, so "first
            // step" is logged ahead of the line below.
            StartRoutine(Run());
            Journal.Add("after StartRoutine");
        }

        IEnumerator Run()
        {
            Journal.Add("first step");
            yield return new WaitForSeconds(Wait);
            Journal.Add("resumed");
        }

        public override void Update() => Journal.Add("Update");
    }

    /// <summary>
    /// The wait is set in the builder because Start reads it in the first frame. The caller owns
    /// the returned engine; "using var _" declares a real variable, not a discard, so it is
    /// disposed at the end of the test.
    /// </summary>
    static (GameEngine Engine, Opening Opening) Make(float wait = 30f)
    {
        Opening? o = null;
        var engine = TestEngine.Start("S", s => { o = s.CreateObject("o").AddComponent<Opening>(); o.Wait = wait; });
        return (engine, o!);
    }

    [Fact]
    public void The_first_step_runs_inside_start_coroutine()
    {
        var (engine, o) = Make();
        using var _ = engine;
        engine.Run(1);
        Assert.Equal(new[] { "first step", "after StartRoutine", "Update" }, o.Journal);
    }

    /// <summary>
    /// The expected frames are wait / scale * 60: 30 / 0.5 * 60 = 3600, and 1 / 2 * 60 = 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 30f, 1800)]   // 30 s at 60 fps
    [InlineData(0.5f, 30f, 3600)] // half speed takes twice the frames
    [InlineData(2f, 1f, 30)]
    public void Wait_for_seconds_counts_scaled_game_time(float scale, float wait, int framesExpected)
    {
        var (engine, o) = Make(wait);
        using var _ = engine;
        engine.Time.TimeScale = scale;
        engine.Run(framesExpected - 1);
        Assert.DoesNotContain("resumed", o.Journal);
        // Running one frame past the expected count leaves room for rounding in the summed frame
        // times.
        engine.Run(2);
        Assert.Contains("resumed", o.Journal);
    }

    [Fact]
    public void At_time_scale_zero_a_wait_stands_still_and_resumes_after_update_once_time_flows()
    {
        var (engine, o) = Make(1f);
        using var _ = engine;
        // This frame starts the routine, so its wait is already under way when time stops.
        engine.Run(1);
        engine.Time.TimeScale = 0;
        engine.Run(600);
        Assert.DoesNotContain("resumed", o.Journal);
        Assert.Equal(0f, engine.Time.DeltaTime);
        engine.Time.TimeScale = 1;
        engine.Run(61);
        Assert.Contains("resumed", o.Journal);
        // The entry just before "resumed" is that frame's Update, which places the resumption
        // after the updates.
        int resumed = o.Journal.IndexOf("resumed");
        Assert.Equal("Update", o.Journal[resumed - 1]);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines()
    {
        var (engine, o) = Make(1f);
        using var _ = engine;
        // Ten frames use up only part of the one-second wait. Neither the 120 frames while
        // inactive nor the 120 after reactivation bring it back, and Start does not run again to
        // begin a new one.
        engine.Run(10);
        o.GameObject.SetActive(false);
        engine.Run(120);
        o.GameObject.SetActive(true);
        engine.Run(120);
        Assert.DoesNotContain("resumed", o.Journal);
    }

    /// <summary>
    /// The cap comes before the scale: a frame of 1 s at scale 0.1 gives 1/3 * 0.1 = 1/30, not 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 60f)]
    [InlineData(1f, 1f, 1f / 3f)]        // a stall counts as a third of a second at most
    [InlineData(1f, 0.1f, 1f / 30f)]
    [InlineData(0.02f, 0.6f, 0.012f)]
    public void Delta_time_is_the_capped_unscaled_frame_times_the_scale(float frame, float scale, float expected)
    {
        using var engine = TestEngine.Start("S", s => { });
        engine.Time.TimeScale = scale;
        engine.RunFrame(frame);
        Assert.Equal(expected, engine.Time.DeltaTime, 5);
        Assert.Equal(MathF.Min(frame, 1f / 3f), engine.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Random_range_never_returns_its_upper_bound_and_repeats_for_a_seed()
    {
        using var a = TestEngine.Create(new CodeSceneProvider(), seed: 7);
        var seen = new HashSet<int>();
        var first = new List<int>();
        // The fixed seed makes these draws repeatable, so the check that all four values turn up
        // cannot fail by chance.
        for (int i = 0; i < 2000; i++) { int v = a.Random.Range(1, 5); seen.Add(v); first.Add(v); }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Order());

        using var b = TestEngine.Create(new CodeSceneProvider(), seed: 7);
        for (int i = 0; i < 2000; i++) Assert.Equal(first[i], b.Random.Range(1, 5));
    }
}
