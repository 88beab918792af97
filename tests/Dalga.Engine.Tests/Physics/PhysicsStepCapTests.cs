using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Physics;

/// <summary>Physics runs in fixed steps, at most a handful per frame, and a stall is dropped rather than caught up.</summary>
public class PhysicsStepCapTests
{
    sealed class StepCounter : ScriptedBehaviour
    {
        public int Steps;
        public override void FixedUpdate() => Steps++;
    }

    static (GameEngine Engine, StepCounter Counter, Rigidbody Body) Build()
    {
        StepCounter? counter = null;
        Rigidbody? body = null;
        var engine = EngineFixture.Start("S", s =>
        {
            var boat = s.CreateObject("Boat");
            body = boat.AddComponent<Rigidbody>();
            body.Velocity = new Vector3(0, 0, 10);
            counter = boat.AddComponent<StepCounter>();
        });
        // The first frame wakes the scene; count from a clean accumulator after it.
        engine.RunFrame(0f);
        return (engine, counter!, body!);
    }

    [Theory]
    [InlineData(1f / 60f, 1f, 0)]      // less than one step of 1/50 s
    [InlineData(0.1f, 1f, 5)]
    [InlineData(0.16f, 1f, 8)]        // exactly the cap
    [InlineData(0.25f, 1f, 8)]        // 12.5 steps due, 8 run
    [InlineData(5f, 1f, 8)]           // a long stall: the frame is cut to 1/3 s, which is still past the cap
    [InlineData(5f, 0.1f, 1)]         // slow motion: 1/30 s of game time
    [InlineData(5f, 0f, 0)]
    public void A_frame_runs_the_steps_its_time_holds_up_to_the_cap(float frame, float scale, int steps)
    {
        var (engine, counter, _) = Build();
        using var _ = engine;
        engine.Time.TimeScale = scale;

        engine.RunFrame(frame);

        Assert.Equal(steps, counter.Steps);
        Assert.True(steps <= GameEngine.MaxPhysicsStepsPerFrame);
    }

    [Fact]
    public void Time_past_the_cap_is_dropped_so_the_next_frames_do_not_catch_up()
    {
        var (engine, counter, body) = Build();
        using var _ = engine;
        float z0 = body.Position.Z;

        engine.RunFrame(1f / 3f);
        Assert.Equal(GameEngine.MaxPhysicsStepsPerFrame, counter.Steps);
        // The world moved by the steps that ran, not by the whole stall.
        Assert.Equal(GameEngine.MaxPhysicsStepsPerFrame * 0.02f * 10f, body.Position.Z - z0, 3);

        // Had the backlog of 1/3 s - 8/50 s been kept, these frames would each run the cap again.
        for (int i = 0; i < 6; i++) engine.RunFrame(1f / 60f);
        Assert.Equal(GameEngine.MaxPhysicsStepsPerFrame + 5, counter.Steps);
    }
}
