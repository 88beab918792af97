/*
 * Checks how moving bodies meet solid colliders, and how cylinder queries see collider shapes. The
 * contact tests build a scene through PhysicsFixture, let it run, then read positions, velocities
 * and the ContactLog that Mover puts on its boats. The query tests ask the physics world directly,
 * without running frames in between. Mover's box is 2 wide and 4 long, so a boat facing along z
 * touches land when its centre is still 2 units away; many of the limits below follow from that.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;

namespace Dalga.Engine.Tests.Physics;

public class SolidContactTests
{
    /// <summary>
    /// At speed 40 a step of 0.02 s covers 0.8 units, eight times the thickness of the box wall.
    /// </summary>
    public static TheoryData<string, float> Walls => new()
    {
        { "box", 20 }, { "box", 40 }, { "sphere", 40 }, { "capsule", 40 },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void A_fast_body_stops_at_thin_land_instead_of_passing_through(string shape, float speed)
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -30), new Vector3(0, 0, speed));
            var land = s.CreateObject("Land");
            land.AddComponent<ContactLog>();
            switch (shape)
            {
                case "box": land.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 0.1f); break;
                // A round headland whose near side is where the walls stand (small posts bounce bodies off instead).
                case "sphere": land.Transform.Position = new Vector3(0, 0, 12); land.AddComponent<SphereCollider>().Radius = 12; break;
                default:
                    var cap = land.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.1f; cap.Height = 20; cap.Direction = 0;
                    break;
            }
        });
        var boat = f.Find("/Boat");
        // 120 frames are 2 s. Even without the added push, speed 20 covers the 28 units or so to
        // the land in 1.4 s, so the rest of the loop presses the boat against it.
        for (int i = 0; i < 120; i++)
        {
            // Drive on like an engine would.
            boat.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 50), ForceMode.Acceleration);
            f.Engine.RunFrame(1f / 60);
            Assert.True(boat.Transform.Position.Z < 0, $"passed the land at {boat.Transform.Position}");
        }
        // Pressing on must count as one lasting contact. A boat that bounced clear and struck
        // again would log a second hit.
        Assert.Equal(new[] { "hit Land" }, boat.GetComponent<ContactLog>()!.Events);
        Assert.Equal(new[] { "hit Boat" }, f.Find("/Land").GetComponent<ContactLog>()!.Events);
        // The near side of the land lies between z -0.1 and 0, so a boat resting against it has
        // its centre near -2. This bound fails one that was thrown back or stopped short.
        Assert.True(boat.Transform.Position.Z > -2.5f);
    }

    [Fact]
    public void A_body_sliding_into_a_shore_at_an_angle_keeps_its_speed_along_it()
    {
        // The shore's near face is at z -1 and the boat's nose starts at z -3, so they meet after
        // about 0.2 s and the boat slides for the rest of the second. The shore is 400 wide, so
        // the boat can't run off its end.
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -5), new Vector3(10, 0, 10));
            var land = s.CreateObject("Shore");
            land.AddComponent<BoxCollider>().Size = new Vector3(400, 4, 2);
        });
        f.Run(1);
        var rb = f.Find("/Boat").GetComponent<Rigidbody>()!;
        Assert.InRange(rb.Velocity.Z, -0.01f, 0.01f);
        // Up to half of the original 10 may be lost along the shore; only the speed into it has to
        // vanish.
        Assert.True(rb.Velocity.X > 5);
        // Against the shore, not into it (the scrape may have swung the body a little, so its centre may sit
        // a little further out than a square-on box would).
        Assert.InRange(f.Find("/Boat").Transform.Position.Z, -4f, -2.95f);
    }

    [Fact]
    public void Two_bodies_that_meet_are_pushed_apart_by_their_masses_and_report_once()
    {
        // The noses are 8 units apart and close at 20 a second, so they meet after about 0.4 s.
        // Light keeps the default mass, and the velocity checks below need that to be less than
        // Heavy's 3: only then does the total momentum point towards +z.
        using var f = new PhysicsFixture(s =>
        {
            var a = PhysicsFixture.Mover(s, "Heavy", new Vector3(0, 0, -6), new Vector3(0, 0, 10));
            a.GetComponent<Rigidbody>()!.Mass = 3;
            PhysicsFixture.Mover(s, "Light", new Vector3(0, 0, 6), new Vector3(0, 0, -10));
        });
        f.Run(2);
        var heavy = f.Find("/Heavy"); var light = f.Find("/Light");
        // Half of each 4-long box lies between the centres, so 4 is the distance at which they
        // just touch; 0.01 allows for a slight overlap.
        Assert.True(light.Transform.Position.Z - heavy.Transform.Position.Z >= 4 - 0.01f);
        Assert.True(heavy.GetComponent<Rigidbody>()!.Velocity.Z > 0, "the heavy body keeps going");
        Assert.True(light.GetComponent<Rigidbody>()!.Velocity.Z > 0, "the light body is thrown back");
        Assert.Equal(new[] { "hit Light" }, heavy.GetComponent<ContactLog>()!.Events);
        Assert.Equal(new[] { "hit Heavy" }, light.GetComponent<ContactLog>()!.Events);
    }

    [Fact]
    public void Spheres_are_met_at_their_slice_so_a_sunken_dome_is_only_as_wide_as_its_waterline()
    {
        using var f = new PhysicsFixture(s =>
        {
            var dome = s.CreateObject("Dome");
            dome.Transform.Position = new Vector3(0, -40, 0);
            dome.AddComponent<SphereCollider>().Radius = 50;
            var moved = s.CreateObject("Rock");
            moved.Transform.Position = new Vector3(500, 0, 0);
            moved.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 4);
        });
        var world = f.Engine.Physics;
        // The dome meets the water (y -1..1) in a circle of radius sqrt(50² - 39²) ≈ 31.3.
        Assert.True(world.CheckCylinder(new Vector3(31f, 0, 0), 0.1f));
        // The probe's near edge is at 31.9, outside the circle of 31.3, while the one above
        // reaches in to 30.9. A slice taken at y 0 would have a radius of only 30 and miss both,
        // so the pair also pins the height of the slice.
        Assert.False(world.CheckCylinder(new Vector3(32f, 0, 0), 0.1f));
        // Land that is moved is found where it now is.
        f.Find("/Rock").Transform.Position = new Vector3(-300, 0, 0);
        // No frame runs between the move and these queries, so they must follow the transform at
        // once and not wait for a step.
        Assert.False(world.CheckCylinder(new Vector3(500, 0, 0), 1));
        Assert.True(world.CheckCylinder(new Vector3(-301, 0, 0), 0.5f));
        // Bounds takes its two corners here: the centre -300 less and plus half the size of 4.
        Assert.Equal(new Bounds(new Vector3(-302, -2, -2), new Vector3(-298, 2, 2)), f.Find("/Rock").GetComponent<BoxCollider>()!.Bounds);
    }

    [Fact]
    public void A_turned_box_is_met_on_its_turned_outline()
    {
        // Turned by 45 degrees, the wall runs through (5, -5) and misses (5, 5). Both points lie
        // about 7.07 from the centre, inside the wall's upright bounds, which reach about 7.4 each
        // way, so a test against those bounds alone would wrongly report the second.
        using var f = new PhysicsFixture(s =>
        {
            var wall = s.CreateObject("Wall");
            wall.Transform.Rotation = FloatMath.Euler(0, 45, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20, 4, 1);
        });
        var world = f.Engine.Physics;
        Assert.True(world.CheckCylinder(new Vector3(5, 0, -5), 0.2f));
        Assert.False(world.CheckCylinder(new Vector3(5, 0, 5), 0.2f));
    }
}
