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
