/*
 * Checks that a PoseFollower finds its target by tag and takes over its pose, or stays where it is
 * when no object has the tag. Each test builds a small scene, runs frames and then reads the
 * follower's transform, since the pose is only taken while the engine runs.
 */
using Dalga.Engine.Animation;
using Dalga.Engine.Core;
using Dalga.Engine.Tests.Core;

namespace Dalga.Engine.Tests.Animation;

public class PoseFollowerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_follower_found_by_tag_takes_the_targets_pose_upright_if_asked(bool yawOnly)
    {
        PoseFollower? follower = null;
        GameObject? boat = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            boat = s.CreateObject("Boat");
            boat.Tag = "Ship";
            follower = s.CreateObject("Deck").AddComponent<PoseFollower>();
            follower.TargetTag = "Ship";
            follower.YawOnly = yawOnly;
            var seat = s.CreateObject("Seat", follower.Transform);
            seat.Transform.LocalPosition = new Vector3(0.5f, 1, -0.5f);
        });
        engine.Run(1);
        // The 8 degree tilt makes the boat's up differ from the world's, so the two modes give
        // different results; the 90 degree yaw turns forward to +X in both.
        boat!.Transform.SetPositionAndRotation(new Vector3(10, 1, 20), FloatMath.Euler(8, 90, 0));
        engine.Run(1);
        Assert.Same(boat.Transform, follower!.Target);
        Assert.Equal(new Vector3(10, 1, 20), follower.Transform.Position);
        var up = follower.Transform.Up;
        if (yawOnly) Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-4f, $"up is {up}");
        else Assert.True(Vector3.Distance(boat.Transform.Up, up) < 1e-4f, $"up is {up}");
        // Flattened first, because without YawOnly the tilt also shows in forward.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), Vector3.Normalize(follower.Transform.Forward with { Y = 0 })) < 1e-4f);
    }

    [Fact]
    public void Without_a_target_it_stays_put_and_says_why()
    {
        PoseFollower? follower = null;
        using var engine = EngineFixture.Start("S", s =>
        {
            follower = s.CreateObject("Deck").AddComponent<PoseFollower>();
            follower.TargetTag = "Ship";
            follower.Transform.Position = new Vector3(1, 2, 3);
        });
        engine.Run(5);
        Assert.Equal(new Vector3(1, 2, 3), follower!.Transform.Position);
        // Five frames but a single line: the complaint must not repeat every frame.
        Assert.Single(engine.Log.Lines, l => l.Contains("no object tagged 'Ship'"));
    }
}
