using Dalga.Game.Showcase;

namespace Dalga.Game.Tests.Art;

public class ShowcaseOrbitTests
{
    [Fact]
    public void Orbit_circles_the_centre_at_its_radius_and_height_looking_inwards()
    {
        var centre = new Vector3(10, 0, -20);
        ShowcaseOrbit? orbit = null;
        var provider = new CodeSceneProvider().Add("Orbit", scene =>
        {
            var cam = new GameObject("Cam");
            cam.AddComponent<Camera>();
            orbit = cam.AddComponent<ShowcaseOrbit>();
            orbit.Centre = centre;
            orbit.Radius = 30;
            orbit.Height = 8;
            orbit.LookHeight = 0;
            orbit.DegreesPerSecond = 90;
        });
        using var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, provider);
        engine.LoadSceneNow("Orbit");
        engine.RunFrame(0f);
        var t = orbit!.Transform;
        // Angle 0: due south of the centre, looking north.
        Assert.Equal(centre.X, t.Position.X, 3);
        Assert.Equal(centre.Z - 30, t.Position.Z, 3);
        Assert.True(t.Forward.Z > 0.9f);

        // A quarter turn a second, clockwise seen from above: after one second it is due west, looking east.
        for (int i = 0; i < 10; i++) engine.RunFrame(0.1f);
        Assert.Equal(centre.X - 30, t.Position.X, 2);
        Assert.Equal(centre.Z, t.Position.Z, 2);
        Assert.Equal(8f, t.Position.Y, 3);
        var toCentre = Vector3.Normalize(centre - t.Position);
        Assert.True(Vector3.Dot(t.Forward, toCentre) > 0.999f);

        // Pausing the game does not stop the turntable.
        Time.TimeScale = 0;
        var before = t.Position;
        engine.RunFrame(0.1f);
        Assert.NotEqual(before, t.Position);
    }
}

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
        using var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, provider);
        engine.LoadSceneNow("Bob");
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            engine.RunFrame(1f / 30f);
            var t = bob!.Transform;
            Assert.Equal(home.X, t.Position.X, 4);
            Assert.Equal(home.Z, t.Position.Z, 4);
            Assert.Equal(Waves.Height(home.X, home.Z, Time.ElapsedTime) * bob.Heave, t.Position.Y, 4);
            // Heading stays put: the bow still points 70 degrees right of north, give or take the tilt.
            var flatForward = Vector3.Normalize(t.Forward with { Y = 0 });
            Assert.True(Vector3.Dot(flatForward, new Vector3(MathF.Sin(70 * FloatMath.Deg2Rad), 0, MathF.Cos(70 * FloatMath.Deg2Rad))) > 0.995f);
            Assert.True(t.Up.Y > 0.97f, "a gentle swell only tips the boat a little");
            heights.Add(t.Position.Y);
        }
        Assert.True(heights.Max() - heights.Min() > 0.1f, "the boat moves with the swell");
    }
}
