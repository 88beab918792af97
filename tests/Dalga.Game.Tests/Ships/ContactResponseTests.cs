/*
 * Drives a boat along +Z from the origin into obstacles, or through turns on open water, and
 * checks how much speed and progress it keeps. Contacts are read from the rig's collision list, so
 * a test can first prove that the boat really hit something. Limits are ranges and not exact
 * values, except where two runs are compared with each other.
 */
using Dalga.Engine.Physics;

namespace Dalga.Game.Tests.Ships;

/// <summary>How a boat meets buoys, posts and coasts, and what a hard turn costs it.</summary>
public class ContactResponseTests
{
    /// <summary>
    /// The buoy stands 60 units ahead. Its radius of 1.1 and the boat's half width of 1.2 reach 2.3
    /// together, so a sideways offset of 1.5 still gives a hit.
    /// </summary>
    static BoatRig WithBuoy(float x) => new(land: s =>
    {
        var buoy = s.CreateObject("Buoy");
        buoy.Transform.Position = new Vector3(x, 0, 60);
        buoy.AddComponent<SphereCollider>().Radius = 1.1f;
    });

    [Theory]
    [InlineData(0f)]     // dead centre
    [InlineData(0.6f)]   // a little to port of the bow
    [InlineData(-1.5f)]  // off the starboard bow
    public void A_boat_driven_into_a_buoy_bounces_off_and_gets_past_it_with_the_throttle_held(float buoyX)
    {
        using var rig = WithBuoy(buoyX);
        // A value of -1 means not measured yet. If the speed was never taken it stays -1 and fails
        // the check below, as a dead stop would.
        float firstContact = -1, t = 0, speedAfterKnock = -1;
        bool passed = false;
        // Driven frame by frame for up to 14 s, so the moment of contact is known to one frame.
        // The loop ends early once the boat is 3 units beyond the buoy's centre.
        for (int i = 0; i < 60 * 14 && !passed; i++)
        {
            rig.Drive(1, 0, 1f / 60);
            t += 1f / 60;
            if (firstContact < 0 && rig.Collisions.Count > 0) firstContact = t;
            if (firstContact > 0 && speedAfterKnock < 0 && t >= firstContact + 0.3f) speedAfterKnock = rig.Body.Velocity.Length();
            passed = rig.Position.Z > 63;
        }
        Assert.True(firstContact > 0, "the boat never touched the buoy");
        Assert.True(speedAfterKnock > 1f, $"the boat stopped dead at the buoy ({speedAfterKnock:0.00} units/s 0.3 s after the knock)");
        Assert.True(passed, $"the boat was still held at the buoy {t - firstContact:0.0} s after the knock, at {rig.Position}");
    }

    [Fact]
    public void A_boat_that_hit_a_buoy_backs_away_freely()
    {
        using var rig = WithBuoy(0);
        rig.Drive(1, 0, 7);
        Assert.NotEmpty(rig.Collisions);
        var hit = rig.Position;
        rig.Drive(-1, 0, 3);
        // Three seconds astern must win back more than 5 units, which a boat still caught on the
        // buoy could not do.
        Assert.True(rig.Position.Z < hit.Z - 5, $"reversing from {hit} only reached {rig.Position}");
    }

    [Fact]
    public void A_boat_meeting_a_coast_at_a_glancing_angle_slides_along_it()
    {
        using var rig = new BoatRig(land: s =>
        {
            var coast = s.CreateObject("Coast");
            coast.Transform.Position = new Vector3(0, 0, 60);
            // Turned 70 degrees about the upright axis, the long side lies 20 degrees off the
            // boat's heading. That makes it a glancing meeting, not a head-on one.
            coast.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 70 * MathF.PI / 180);
            coast.AddComponent<BoxCollider>().Size = new Vector3(400, 4, 4);
        });
        rig.Drive(1, 0, 7);
        Assert.NotEmpty(rig.Collisions);
        // One more second against the coast with the throttle held, so the speed is that of
        // sliding and not of the first touch.
        rig.Drive(1, 0, 1);
        Assert.True(rig.Body.Velocity.Length() > 8, $"the boat lost its way along the coast: {rig.Body.Velocity}");
    }

    [Fact]
    public void A_full_rudder_turn_at_top_speed_costs_speed_but_keeps_the_boat_going()
    {
        using var rig = new BoatRig();
        // Forty seconds are enough to settle near the top speed of 20. The turn then has to hold
        // between 0.55 and 0.85 of that, about 11 to 17, and the last straight run has to win it
        // all back.
        rig.Drive(1, 0, 40);
        float straight = rig.Ship.Speed;
        rig.Drive(1, 1, 30);
        float turning = rig.Ship.Speed;
        Assert.InRange(straight, 19.5f, 20.5f);
        Assert.InRange(turning / straight, 0.55f, 0.85f);
        rig.Drive(1, 0, 30);
        Assert.InRange(rig.Ship.Speed, 19.5f, 20.5f);
    }

    [Fact]
    public void A_boat_set_down_a_unit_above_the_water_settles_onto_it_without_losing_its_way()
    {
        using var rig = new BoatRig();
        // A second boat, never lifted, gets the same inputs for the same 3 seconds and serves as
        // the measure.
        using var level = new BoatRig();
        rig.Boat.Transform.Position = new Vector3(0, 1, 0);
        rig.Drive(1, 0.2f, 0.5f);
        // Halfway down after half a second: the boat must sink gradually, neither hanging at 1 nor
        // snapping to 0.
        Assert.InRange(rig.Position.Y, 0.01f, 0.99f);
        rig.Drive(1, 0.2f, 2.5f);
        level.Drive(1, 0.2f, 3f);
        Assert.Equal(0f, rig.Position.Y);
        Assert.Equal(level.Position.X, rig.Position.X, 3);
        Assert.Equal(level.Position.Z, rig.Position.Z, 3);
    }
}
