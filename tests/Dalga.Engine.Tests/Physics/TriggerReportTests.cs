/*
 * Checks which enter and exit reports trigger volumes give, to whom, and how often. Each test
 * builds a scene with PhysicsFixture's Mover and Volume, runs it for some seconds, and compares
 * the names gathered by the ContactLog components. Those lists only grow, so an expected list
 * covers everything since the start of the test, in order. Timings follow from the boat's length
 * of 4: it touches a volume when its centre is 2 units short of the near face, and leaves 2 units
 * past the far one.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Tests.Physics;

public class TriggerReportTests
{
    /// <summary>
    /// Returns the live list, not a copy. The path names the object, and a child is reached through
    /// its parent, as in /Boat/HullCollider.
    /// </summary>
    static List<string> Log(PhysicsFixture f, string path) => f.Find(path).GetComponent<ContactLog>()!.Events;

    [Fact]
    public void Passing_through_a_volume_reports_one_entry_and_one_exit_to_both_objects()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -20), new Vector3(0, 0, 20));
            PhysicsFixture.Volume(s, "Finish", new Vector3(0, 0, 0), new Vector3(10, 6, 2), "Son1");
        });
        // The boat is inside from z -3 to 3, about 0.85 s to 1.15 s into the run, so 3 s leaves
        // ample room for the exit.
        f.Run(3);
        Assert.Equal(new[] { "enter Finish", "exit Finish" }, Log(f, "/Boat"));
        Assert.Equal(new[] { "enter Boat", "exit Boat" }, Log(f, "/Finish"));
    }

    [Fact]
    public void Entering_again_after_leaving_counts_again()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -10), new Vector3(0, 0, 20));
            PhysicsFixture.Volume(s, "Pickup", Vector3.Zero, new Vector3(6, 6, 6), "5Canta");
        });
        // 1.5 s at speed 20 takes the boat from z -10 to 20, past the volume's end at 3. It has to
        // be fully out before it is turned round, or the way back would not be a new entry.
        f.Run(1.5f);
        var body = f.Find("/Boat").GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, -20);
        f.Run(1.5f);
        Assert.Equal(new[] { "enter Pickup", "exit Pickup", "enter Pickup", "exit Pickup" }, Log(f, "/Boat"));
    }

    [Fact]
    public void Switching_either_side_off_and_on_while_inside_counts_a_new_entry()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", Vector3.Zero, Vector3.Zero);
            PhysicsFixture.Volume(s, "Zone", Vector3.Zero, new Vector3(20, 6, 20));
        });
        // The boat stands still in the middle of the zone, so only the switching can cause
        // reports. Each run gives physics about ten steps to notice the last switch before the
        // next one.
        f.Run(0.2f);
        f.Find("/Zone").SetActive(false);
        f.Run(0.2f);
        f.Find("/Zone").SetActive(true);
        f.Run(0.2f);
        f.Find("/Boat").SetActive(false);
        f.Run(0.2f);
        f.Find("/Boat").SetActive(true);
        f.Run(0.2f);
        // No exit appears between the entries: switching an object off ends the contact silently,
        // and switching it on again starts a new one.
        Assert.Equal(new[] { "enter Zone", "enter Zone", "enter Zone" }, Log(f, "/Boat"));
        Assert.Equal(new[] { "enter Boat", "enter Boat", "enter Boat" }, Log(f, "/Zone"));
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_the_body_object()
    {
        using var f = new PhysicsFixture(s =>
        {
            // The body object has no collider of its own, so whatever it logs must have come
            // through the child's sphere.
            var boat = s.CreateObject("Boat");
            boat.Transform.Position = new Vector3(0, 0, -10);
            boat.AddComponent<Rigidbody>().Velocity = new Vector3(0, 0, 20);
            boat.AddComponent<ContactLog>();
            var hullCol = s.CreateObject("HullCollider", boat.Transform);
            hullCol.AddComponent<SphereCollider>().Radius = 1.5f;
            hullCol.AddComponent<ContactLog>();
            PhysicsFixture.Volume(s, "Gate", Vector3.Zero, new Vector3(8, 8, 1));
        });
        // Half a second brings the boat from z -10 to about 0, still inside the gate, which is why
        // no exit is expected.
        f.Run(0.5f);
        Assert.Equal(new[] { "enter Gate" }, Log(f, "/Boat"));
        Assert.Equal(new[] { "enter Gate" }, Log(f, "/Boat/HullCollider"));
        // The gate is told the name of the object that holds the collider, not of the one that
        // holds the body.
        Assert.Equal(new[] { "enter HullCollider" }, Log(f, "/Gate"));
    }

    [Fact]
    public void Volumes_without_a_body_never_report_each_other_and_nothing_moves_at_time_scale_zero()
    {
        using var f = new PhysicsFixture(s =>
        {
            // A and B overlap from the start, so a report between them would show up in A's log.
            PhysicsFixture.Volume(s, "A", Vector3.Zero, new Vector3(4, 4, 4));
            PhysicsFixture.Volume(s, "B", Vector3.One, new Vector3(4, 4, 4));
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -10), new Vector3(0, 0, 20));
        });
        // Frames still run at scale zero, but they hold no game time, so the boat must keep its
        // exact starting position.
        f.Engine.Time.TimeScale = 0;
        f.Run(1);
        Assert.Equal(new Vector3(0, 0, -10), f.Find("/Boat").Transform.Position);
        Assert.Empty(Log(f, "/A"));
        f.Engine.Time.TimeScale = 1;
        f.Run(1);
        // After a full second at normal speed A has met only the boat. This is where the silence
        // between A and B is proved, since no game time had passed at the earlier check.
        Assert.Equal(new[] { "enter Boat", "exit Boat" }, Log(f, "/A"));
    }

    [Fact]
    public void Every_one_of_many_volumes_along_a_course_is_entered_exactly_once()
    {
        using var f = new PhysicsFixture(s =>
        {
            // The gates stand 6 apart and shift sideways by at most 0.5, so the boat at x 0
            // crosses each one and has left it before it reaches the next.
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -5), new Vector3(0, 0, 40));
            for (int i = 0; i < 200; i++)
                PhysicsFixture.Volume(s, "V" + i, new Vector3((i % 3 - 1) * 0.5f, 0, i * 6f), new Vector3(3, 3, 0.2f), "Gate");
            // A volume that holds the whole course, so one very large contact lasts while 200
            // small ones come and go beside it.
            var big = s.CreateObject("Sea");
            var box = big.AddComponent<BoxCollider>();
            box.Size = new Vector3(4000, 1, 4000);
            box.IsTrigger = true;
            big.AddComponent<ContactLog>();
        });
        // The last gate is at z 1194, which the boat reaches after about 30 s at speed 40.
        f.Run(31);
        var log = Log(f, "/Boat");
        // Assert.Single fails on a missing entry as well as on a repeated one.
        for (int i = 0; i < 200; i++) Assert.Single(log, "enter V" + i);
        Assert.Single(log, "enter Sea");
    }

    [Fact]
    public void A_handler_that_switches_the_other_object_off_does_not_break_the_step()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Mover(s, "Boat", new Vector3(0, 0, -6), new Vector3(0, 0, 20));
            var v = PhysicsFixture.Volume(s, "Bag", Vector3.Zero, new Vector3(4, 4, 4));
            v.AddComponent<HideOnEntry>();
            // Next begins 1 unit beyond Bag, so the boat reaches it about 0.05 s after Bag has
            // gone. Its entry shows that the steps after the switch still report.
            PhysicsFixture.Volume(s, "Next", new Vector3(0, 0, 1), new Vector3(4, 4, 4));
        });
        f.Run(1);
        Assert.False(f.Find("/Bag").ActiveSelf);
        Assert.Contains("enter Next", Log(f, "/Boat"));
    }

    sealed class HideOnEntry : ScriptedBehaviour
    {
        /// <summary>
        /// GameObject is the component's own object, here Bag, so the volume vanishes in the middle
        /// of its own report while the boat stays active.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => GameObject.SetActive(false);
    }
}
