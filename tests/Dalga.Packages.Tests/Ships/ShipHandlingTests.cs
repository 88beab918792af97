/*
 * Measures how a boat handles by driving it through simulated time and checking speed, turning,
 * stopping and collisions. Tests make a BoatRig, optionally with other engine speeds, angular drag
 * or land, then call Drive with throttle, steer and seconds and read the ship, its body or its
 * position. The bounds describe the feel of the boat, so a change to the physics or the tuning can
 * fail them without any error being thrown. A rig owns its engine and is disposed with the test.
 */
using System.Globalization;
using Dalga.Packages.Ships;

namespace Dalga.Packages.Tests.Ships;

public class ShipHandlingTests
{
    /// <summary>
    /// Turns a speed into the read-out text: 20 * 0.544 * 8 = 87.04, shown as "87.0". The invariant
    /// culture keeps the decimal point whatever the machine's language.
    /// </summary>
    static string Knots(float speed) => (speed * 0.544f * 8f).ToString("0.0", CultureInfo.InvariantCulture);

    [Fact]
    public void Full_throttle_at_the_default_top_speed_settles_at_twenty_and_crosses_600_units_in_about_35_seconds()
    {
        using var rig = new BoatRig();
        var start = rig.Position;
        rig.Drive(1, 0, 10);
        Assert.Equal("87.0", Knots(ActiveVehicle.Speed));
        Assert.InRange(rig.Ship.Speed, 19.98f, 20.01f);

        // Starts at 10 for the seconds already driven. At a steady 20 the 600 units would take 30
        // seconds; the rest is lost in gathering speed. The limit of 60 ends the loop if the boat
        // never gets there.
        float crossed = 10;
        while (Vector3.Distance(start, rig.Position) < 600 && crossed < 60) { rig.Drive(1, 0, 0.1f); crossed += 0.1f; }
        Assert.InRange(crossed, 33f, 36f);
        Assert.InRange(rig.Ship.Speed, 19.98f, 20.01f);
    }

    [Fact]
    public void A_top_tier_boat_settles_at_its_top_speed_and_gets_there_sooner_than_tier_one()
    {
        using var rig = new BoatRig(configure: s => s.EngineMaxSpeeds = new[] { 33f, 33f });
        rig.Drive(1, 0, 5);
        Assert.True(rig.Ship.Speed > 13.5f, $"{rig.Ship.Speed} after 5 s");
        rig.Drive(1, 0, 10);
        Assert.InRange(rig.Ship.Speed, 32.97f, 33.01f);
    }

    [Fact]
    public void Reverse_is_slower_than_ahead_and_the_speed_read_out_is_absolute()
    {
        using var rig = new BoatRig();
        rig.Drive(-1, 0, 15);
        // ForwardSpeed keeps its sign and Speed drops it, so both are needed to tell slow astern
        // from slow ahead.
        Assert.True(rig.Ship.ForwardSpeed < -5f);
        Assert.InRange(rig.Ship.Speed, 7.5f, 8.1f);
        Assert.Equal(rig.Ship.Speed, ActiveVehicle.Speed);
    }

    [Fact]
    public void Letting_go_of_the_throttle_glides_to_rest_and_centres_the_rudder()
    {
        using var rig = new BoatRig();
        rig.Drive(1, 1, 8);
        Assert.Equal(35f, rig.Ship.Rudders[0].Angle);
        rig.Drive(0, 0, 20);
        // The speed dies away gradually and gets a tolerance, while the rudder returns to exactly
        // 0.
        Assert.True(rig.Ship.Speed < 0.2f, $"still at {rig.Ship.Speed}");
        Assert.Equal(0f, rig.Ship.Rudders[0].Angle);
        Assert.True(MathF.Abs(rig.Body.AngularVelocity.Y) < 0.01f);
    }

    /// <summary>
    /// Lets the turn settle for 12 seconds, then follows the boat for 20 and averages the width and
    /// depth of the box it covers: 60 by 64 gives 62. That is the diameter only if the boat gets
    /// right round in that time.
    /// </summary>
    static float TurningDiameter(float angularDrag)
    {
        using var rig = new BoatRig(angularDrag: angularDrag);
        rig.Drive(1, 1, 12);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 60 * 20; i++)
        {
            // Runs frames without calling Drive, relying on the throttle and helm of the last call
            // staying in force.
            rig.Engine.RunFrame(1f / 60);
            var p = rig.Position;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        return ((maxX - minX) + (maxZ - minZ)) * 0.5f;
    }

    [Fact]
    public void Turning_circles_stay_finite_without_angular_drag_and_shrink_as_it_grows()
    {
        // Must stay in rising order, because each diameter is compared with the one before it.
        float[] drags = { 0f, 1f, 1.5f, 1.8f, 2.3f };
        var d = drags.Select(TurningDiameter).ToArray();
        Assert.InRange(d[0], 30f, 110f);
        for (int i = 1; i < d.Length; i++) Assert.True(d[i] < d[i - 1], $"diameter at {drags[i]} is {d[i]}, at {drags[i - 1]} {d[i - 1]}");
        Assert.True(d[^1] > 20f, $"diameter at 2.3 is {d[^1]}");
    }

    [Fact]
    public void Higher_angular_drag_stops_the_turn_sooner_when_the_helm_is_centred()
    {
        // The turn rate left half a second after centring the helm, without its sign so that the
        // direction does not matter.
        float Residual(float drag)
        {
            using var rig = new BoatRig(angularDrag: drag);
            rig.Drive(1, 1, 8);
            rig.Drive(1, 0, 0.5f);
            return MathF.Abs(rig.Body.AngularVelocity.Y);
        }
        Assert.True(Residual(2.3f) < Residual(0f));
    }

    [Fact]
    public void The_same_scripted_drive_ends_in_the_same_place_at_30_60_and_144_frames_a_second()
    {
        (float thr, float steer, float secs)[] script =
        {
            (1, 0, 4), (1, 1, 2.5f), (0.6f, -0.5f, 3), (-1, 0, 1.5f), (1, -1, 4), (0, 0, 2),
        };
        (Vector3 pos, Quaternion rot, Vector3 vel) Run(int fps)
        {
            using var rig = new BoatRig(land: s =>
            {
                var island = s.CreateObject("Island");
                island.Transform.Position = new Vector3(12, 0, 60);
                island.AddComponent<SphereCollider>().Radius = 14;
            });
            // The durations are whole numbers of frames at all three rates, so the simulated time
            // is equal: 2.5 s is 75, 150 or 360 frames.
            foreach (var (thr, steer, secs) in script) rig.Drive(thr, steer, secs, fps);
            return (rig.Position, rig.Boat.Transform.Rotation, rig.Body.Velocity);
        }
        var at60 = Run(60);
        // Compared without tolerance: position, rotation and velocity must match to the last bit,
        // so the simulation may not depend on frame length.
        Assert.Equal(at60, Run(30));
        Assert.Equal(at60, Run(144));
        // Rules out three runs that agree only because the boat never left the origin.
        Assert.NotEqual(Vector3.Zero, at60.pos);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    public void Driving_into_an_island_stops_the_boat_at_the_shore(float topSpeed)
    {
        using var rig = new BoatRig(land: s =>
        {
            var island = s.CreateObject("Island");
            island.Transform.Position = new Vector3(0, 0, 120);
            island.AddComponent<SphereCollider>().Radius = 20;
            var reef = s.CreateObject("Reef");
            reef.Transform.Position = new Vector3(0, 0, 90);
            // Only 0.3 thick, while a boat at 40 covers about 0.67 in a sixtieth of a second, so a
            // check of end positions alone could jump over it.
            reef.AddComponent<BoxCollider>().Size = new Vector3(30, 4, 0.3f);
        }, configure: s => s.EngineMaxSpeeds = new[] { topSpeed, topSpeed });
        rig.Drive(1, 0, 12);
        // The reef's near face is at 89.85. The boat's position stops about 3 units short, as its
        // bow reaches ahead of it.
        Assert.InRange(rig.Position.Z, 86f, 87.1f);
        Assert.True(rig.Ship.Speed < 0.5f);
        // One entry although the throttle keeps pushing, and no island: its shore at z = 100 lies
        // behind the reef.
        Assert.Equal(new[] { "Reef" }, rig.Collisions);
    }
}
