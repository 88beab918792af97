/*
 * Drives a PathMover inside a running engine and checks where its object stands after a counted
 * number of frames. Rig builds a scene holding one object, Walker, and configures the mover while
 * the scene is being built; the tests then advance time with engine.Run or RunSeconds and compare
 * positions, mostly through Near. Rig hands the engine over undisposed, so each test takes
 * ownership with a using declaration before it runs a frame.
 */
using Dalga.Engine.Animation;
using Dalga.Engine.Core;
using Dalga.Engine.Physics;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Animation;

public class PathMoverTests
{
    /// <summary>
    /// The builder callback sets mover as a side effect, so the non-null return relies on Start
    /// having run it. configure runs before more, which means it cannot refer to objects that more
    /// creates; tests needing those set the properties after Rig returns.
    /// </summary>
    static (GameEngine Engine, PathMover Mover) Rig(Action<PathMover> configure, Action<Scene>? more = null)
    {
        PathMover? mover = null;
        var engine = EngineFixture.Start("S", s =>
        {
            mover = s.CreateObject("Walker").AddComponent<PathMover>();
            configure(mover);
            more?.Invoke(s);
        });
        return (engine, mover!);
    }

    /// <summary>
    /// Rounding instead of truncating keeps a quotient that lands just under a whole number from
    /// losing a frame.
    /// </summary>
    static void RunSeconds(GameEngine engine, float seconds) => engine.Run((int)MathF.Round(seconds / EngineFixture.Frame));

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// Expected distance is speed × time scale × real seconds: at speed 2, a scale of 0.1 over 2 s
    /// gives 0.4, and a scale of 0 gives no movement at all.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(0.5f, 2f, 2f)]
    [InlineData(0.1f, 2f, 0.4f)]
    [InlineData(0f, 3f, 0f)]
    public void It_walks_at_its_speed_in_game_time(float timeScale, float realSeconds, float expectedDistance)
    {
        var (engine, mover) = Rig(m => { m.Points = new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0) }; m.Speed = 2f; });
        using var _ = engine;
        engine.Run(1);
        // The start is read after one frame at normal scale, so whatever that frame moved is left
        // out of the measured distance.
        var start = mover.Transform.Position;
        engine.Time.TimeScale = timeScale;
        RunSeconds(engine, realSeconds);
        Assert.Equal(expectedDistance, mover.Transform.Position.X - start.X, 2);
    }

    [Fact]
    public void It_turns_corners_waits_after_its_delay_and_stops_at_the_end()
    {
        var (engine, mover) = Rig(m =>
        {
            m.Points = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4) };
            // Each side is 4 units long, so at this speed it takes 2 s.
            m.Speed = 2f;
            m.StartDelay = 1f;
            m.WaitAtPoints = 0.5f;
        });
        using var _ = engine;
        engine.Run(1);
        Near(Vector3.Zero, mover.Transform.Position);
        RunSeconds(engine, 1f);
        // One frame has already run before this second, so the delay may just have ended; the
        // wider tolerance allows for that small first step.
        Near(Vector3.Zero, mover.Transform.Position, 0.05f);
        // 2 s to the corner, half a second's rest, then a second up the next side.
        RunSeconds(engine, 2f + 0.5f + 1f);
        Near(new Vector3(4, 0, 2), mover.Transform.Position, 0.05f);
        Assert.False(mover.IsFinished);
        // Only 1 s of walking is left, so the surplus shows that the mover stays on the last
        // point.
        RunSeconds(engine, 5f);
        Near(new Vector3(4, 0, 4), mover.Transform.Position);
        Assert.True(mover.IsFinished);
        Assert.False(mover.IsMoving);
    }

    [Fact]
    public void A_loop_goes_from_the_last_point_back_to_the_first()
    {
        var (engine, mover) = Rig(m =>
        {
            m.Points = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0) };
            m.Speed = 1f;
            m.Loop = true;
        });
        using var _ = engine;
        engine.Run(1);
        // Three seconds reach x = 3 and one more comes back to x = 2.
        RunSeconds(engine, 3f + 1f);
        Near(new Vector3(2, 0, 0), mover.Transform.Position, 0.05f);
        // Two seconds return to x = 0, then three go out to x = 3 again, so a second lap is
        // covered too.
        RunSeconds(engine, 2f + 3f);
        Near(new Vector3(3, 0, 0), mover.Transform.Position, 0.05f);
        Assert.False(mover.IsFinished);
    }

    [Fact]
    public void It_faces_along_the_path_upright_or_looks_at_its_target()
    {
        var (engine, mover) = Rig(m =>
        {
            // The path climbs 5 over 10, yet the expected forward has no Y: the slope must not
            // pitch the object. TurnSpeed 0 still has to give the full turn.
            m.Points = new[] { new Vector3(0, 0, 0), new Vector3(10, 5, 0) };
            m.TurnSpeed = 0;
        });
        using var _ = engine;
        RunSeconds(engine, 1f);
        var f = mover.Transform.Forward;
        Near(new Vector3(1, 0, 0), f);

        var (engine2, camera) = Rig(m => { m.Points = new[] { new Vector3(0, 10, -10), new Vector3(0, 10, -20) }; }, s => s.CreateObject("Boat").Transform.Position = new Vector3(0, 0, 0));
        using var __ = engine2;
        // Set after Rig because Boat does not exist yet when configure runs. The path leads along
        // -Z, away from Boat, so facing it proves that LookAt wins over the direction of travel.
        camera.LookAt = engine2.ActiveScene!.Find("/Boat")!.Transform;
        RunSeconds(engine2, 1f);
        // Boat stands at the origin, so the negated camera position points at it.
        var toBoat = Vector3.Normalize(-camera.Transform.Position);
        Near(toBoat, camera.Transform.Forward);
    }

    [Fact]
    public void Waypoint_objects_are_read_where_they_are_so_a_moving_one_carries_the_walker()
    {
        Transform? a = null, deck = null;
        var (engine, mover) = Rig(_ => { }, s =>
        {
            a = s.CreateObject("A").Transform;
            var boat = s.CreateObject("Boat");
            deck = s.CreateObject("Seat", boat.Transform).Transform;
            deck.LocalPosition = new Vector3(2, 0, 0);
        });
        using var _ = engine;
        mover.Waypoints = new[] { a!, deck! };
        mover.Speed = 4f;
        // The way from A to Seat is 2 units, done in half a second at speed 4, so the mover has
        // finished before the boat moves.
        RunSeconds(engine, 1f);
        Near(new Vector3(2, 0, 0), mover.Transform.Position);
        Assert.True(mover.IsFinished);
        // Moving the parent puts Seat at (2, 0.3, 5). The finished mover must follow within one
        // frame, so it has to read its last waypoint again even after arriving.
        deck!.Parent!.Position = new Vector3(0, 0.3f, 5);
        engine.Run(1);
        Near(new Vector3(2, 0.3f, 5), mover.Transform.Position);
    }

    [Fact]
    public void A_body_moved_along_the_path_is_drawn_where_it_is_not_between_old_poses()
    {
        Rigidbody? body = null;
        var (engine, mover) = Rig(m => { m.Points = new[] { Vector3.Zero, new Vector3(10, 0, 0) }; m.Speed = 3f; });
        using var _ = engine;
        body = mover.GameObject.AddComponent<Rigidbody>();
        // About 3 of the 10 units are covered, so the object is still moving when the poses are
        // compared; a previous position one step behind would show up here.
        RunSeconds(engine, 1f);
        Assert.Equal(mover.Transform.Position, body.PreviousPosition);
    }

    [Fact]
    public void Nothing_to_walk_leaves_the_object_alone()
    {
        // Neither Points nor Waypoints is set, so a speed alone must not move the object.
        var (engine, mover) = Rig(m => m.Speed = 5f);
        using var _ = engine;
        mover.Transform.Position = new Vector3(1, 2, 3);
        RunSeconds(engine, 1f);
        Near(new Vector3(1, 2, 3), mover.Transform.Position);

        // Two equal points make a side of zero length, which has no direction; the mover must
        // still land there and finish.
        mover.Points = new[] { new Vector3(5, 0, 5), new Vector3(5, 0, 5) };
        mover.Restart();
        RunSeconds(engine, 1f);
        Near(new Vector3(5, 0, 5), mover.Transform.Position);
        Assert.True(mover.IsFinished);
    }
}
