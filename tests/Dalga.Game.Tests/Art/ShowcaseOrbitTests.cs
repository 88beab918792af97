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
        using var engine = TestGame.Create(provider);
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
