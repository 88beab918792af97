/*
 * Runs a boat with AnchoredBob in a small scene built in code and checks its pose after stepping
 * the engine by hand. The first test compares position and heading with the wave function frame by
 * frame; the second measures how far the boat turns over two seconds, with time running and with
 * time scale 0. In both, the scene callback hands the component out through a captured variable,
 * which is null until LoadSceneNow has run.
 */
using Dalga.Game.Showcase;

namespace Dalga.Game.Tests.Art;

public class AnchoredBobTests
{
    [Fact]
    public void A_moored_boat_rides_the_waves_in_place_keeping_its_heading()
    {
        AnchoredBob? bob = null;
        var home = new Vector3(12, 0, -30);
        var provider = new CodeSceneProvider().Add("Bob", scene =>
        {
            var boat = new GameObject("Boat");
            boat.Transform.Position = home;
            boat.Transform.EulerAngles = new Vector3(0, 70, 0);
            bob = boat.AddComponent<AnchoredBob>();
        });
        using var engine = TestGame.Create(provider);
        engine.LoadSceneNow("Bob");
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            engine.RunFrame(1f / 30f);
            var t = bob!.Transform;
            Assert.Equal(home.X, t.Position.X, 4);
            Assert.Equal(home.Z, t.Position.Z, 4);
            // Height is sampled at the mooring and scaled by Heave, using the clock as it stands
            // after the frame.
            Assert.Equal(Waves.Height(home.X, home.Z, Time.ElapsedTime) * bob.Heave, t.Position.Y, 4);
            // Heading stays put: the bow still points 70 degrees right of north, give or take the tilt.
            var flatForward = Vector3.Normalize(t.Forward with { Y = 0 });
            // A dot product above 0.995 allows a bit under 6 degrees of drift from the 70 degree
            // heading.
            Assert.True(Vector3.Dot(flatForward, new Vector3(MathF.Sin(70 * FloatMath.Deg2Rad), 0, MathF.Cos(70 * FloatMath.Deg2Rad))) > 0.995f);
            Assert.True(t.Up.Y > 0.97f, "a gentle swell only tips the boat a little");
            heights.Add(t.Position.Y);
        }
        Assert.True(heights.Max() - heights.Min() > 0.1f, "the boat moves with the swell");
    }

    [Theory]
    [InlineData(1f)]
    // A menu reached from a paused mission keeps time scale 0; the boat on show still turns.
    [InlineData(0f)]
    public void A_boat_on_show_turns_at_its_rate_in_real_time_while_it_stays_moored(float timeScale)
    {
        AnchoredBob? bob = null;
        var home = new Vector3(-64, 0, -86);
        var provider = new CodeSceneProvider().Add("Bob", scene =>
        {
            var boat = new GameObject("Boat");
            boat.Transform.Position = home;
            boat.Transform.EulerAngles = new Vector3(0, 120, 0);
            bob = boat.AddComponent<AnchoredBob>();
            bob.TurnDegreesPerSecond = 15f;
        });
        using var engine = TestGame.Create(provider);
        engine.LoadSceneNow("Bob");
        // This frame runs before the time scale is set and the reference heading is taken, so only
        // the 60 frames below count towards the turn.
        engine.RunFrame(1f / 30f);
        engine.Time.TimeScale = timeScale;
        var before = Vector3.Normalize(bob!.Transform.Forward with { Y = 0 });
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 30f);
        var after = Vector3.Normalize(bob.Transform.Forward with { Y = 0 });
        // Two seconds at 15 degrees a second, the way the heading grows.
        float turned = MathF.Atan2(Vector3.Cross(before, after).Y, Vector3.Dot(before, after)) * FloatMath.Rad2Deg;
        // 60 frames of 1/30 second at 15 degrees a second make 30 degrees. The angle is signed, so
        // a turn the other way would give about -30 and fail.
        Assert.InRange(turned, 29f, 31f);
        Assert.Equal(home.X, bob.Transform.Position.X, 4);
        Assert.Equal(home.Z, bob.Transform.Position.Z, 4);
    }
}
