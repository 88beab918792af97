/*
 * Teleports a body that is moving and spinning, with and without a new heading, then checks its
 * pose, its velocities, the interpolated poses and where it stands some frames later.
 */
using Dalga.Engine.Physics;

namespace Dalga.Engine.Tests.Physics;

/// <summary>A teleported body is where it was put, at rest, and is never drawn sliding there from its old pose.</summary>
public class TeleportTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_moving_body_teleported_stands_at_its_new_pose(bool turned)
    {
        using var f = new PhysicsFixture(s => PhysicsFixture.Mover(s, "Boat", Vector3.Zero, new Vector3(10, 0, 0)));
        // Half a second of motion separates the old pose from the start, giving interpolation
        // something to slide from.
        f.Run(0.5f);
        var body = f.Get<Rigidbody>("/Boat");
        body.AngularVelocity = new Vector3(0, 2, 0);
        var to = new Vector3(-300, 0, 420);
        var heading = FloatMath.Euler(new Vector3(0, 90, 0));
        // Taken before the teleport, since the overload without a heading must keep this rotation.
        var before = body.Rotation;

        if (turned) body.Teleport(to, heading);
        else body.Teleport(to);

        var rotation = turned ? heading : before;
        Assert.Equal(to, body.Position);
        // A dot product above 0.9999 means the rotations differ by less than about 1.6 degrees.
        Assert.True(Quaternion.Dot(rotation, body.Rotation) > 0.9999f, $"turned to {body.Rotation}");
        Assert.Equal((Vector3.Zero, Vector3.Zero), (body.Velocity, body.AngularVelocity));
        foreach (float t in new[] { 0f, 0.5f, 1f })
        {
            body.GetInterpolatedPose(t, out var pos, out var rot);
            Assert.Equal(to, pos);
            Assert.True(Quaternion.Dot(rotation, rot) > 0.9999f, $"drawn turning at {t}");
        }
        // Leftover velocity of 10 would carry the body over a unit away in these frames.
        f.Frames(10);
        Assert.True(Vector3.Distance(to, body.Position) < 1e-3f, $"drifted to {body.Position}");
    }
}
