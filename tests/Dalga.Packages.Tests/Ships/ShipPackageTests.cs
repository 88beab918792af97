/*
 * Checks the parts around the boat's physics: the controls that gate the helm, the choice of the
 * driven boat, start hooks, the follow camera and the hull's motion on the waves. Each test builds
 * one or more BoatRigs, whose configure callback adjusts the ship and whose prepare callback gets
 * the engine early enough to register hooks. ActiveVehicle is static and follows whichever boat
 * was enabled last, whereas hooks are registered for one engine.
 */
using Dalga.Packages.Ships;

namespace Dalga.Packages.Tests.Ships;

public class ShipPackageTests
{
    [Fact]
    public void The_boat_answers_the_helm_only_while_its_controls_are_shown()
    {
        // Created inside configure, where the ship's scene is at hand, and kept here so the test
        // can show and hide it later.
        GameObject? controls = null;
        using var rig = new BoatRig(configure: s =>
        {
            controls = s.GameObject.Scene!.CreateObject("TouchControls");
            controls.SetActive(false);
            s.Controls = controls;
        });
        rig.Drive(1, 1, 2);
        Assert.Equal(0f, rig.Ship.Speed);
        Assert.Equal(0f, rig.Ship.Rudders[0].Angle);
        controls!.SetActive(true);
        rig.Drive(1, 1, 2);
        Assert.True(rig.Ship.Speed > 4);
        Assert.Equal(35f, rig.Ship.Rudders[0].Angle);
        controls.SetActive(false);
        // Full throttle and helm are still asked for, yet both must read 0. Speed is not checked,
        // since a boat without throttle glides on for a while.
        rig.Drive(1, 1, 1);
        Assert.Equal(0f, rig.Ship.Throttle);
        Assert.Equal(0f, rig.Ship.Rudders[0].Angle);
    }

    [Fact]
    public void The_driven_boat_is_the_one_enabled_last_and_falls_back_when_it_goes()
    {
        using var rig = new BoatRig();
        Assert.Same(rig.Ship, ActiveVehicle.Current);
        var scene = rig.Engine.ActiveScene!;
        var second = scene.CreateObject("MotorBoat");
        second.AddComponent<Rigidbody>();
        var other = second.AddComponent<ShipController>();
        // No frame is run in between: enabling and disabling a boat must change the current one at
        // once.
        Assert.Same(other, ActiveVehicle.Current);
        second.SetActive(false);
        Assert.Same(rig.Ship, ActiveVehicle.Current);
        // Names the first boat explicitly, then switches it off. The second is already inactive,
        // so nothing is left to fall back to and the speed reads 0.
        ActiveVehicle.Set(rig.Ship);
        rig.Boat.SetActive(false);
        Assert.Null(ActiveVehicle.Current);
        Assert.Equal(0f, ActiveVehicle.Speed);
    }

    [Fact]
    public void Start_hooks_run_before_the_controllers_own_start_up_and_only_for_the_boats_of_their_engine()
    {
        var seen = new List<(ShipController Ship, RigidbodyConstraints Constraints)>();
        using var before = new BoatRig();
        // Notes the constraints at the moment the hook runs, because the controller changes them
        // straight afterwards.
        using var rig = new BoatRig(prepare: e => ShipController.AddStartHook(e, s => seen.Add((s, s.Body!.Constraints))));
        using var after = new BoatRig();
        // All three engines start their boats, so a hook that leaked to another engine would add a
        // second entry.
        foreach (var r in new[] { before, rig, after }) r.Engine.RunFrame(1f / 60);

        var (ship, constraints) = Assert.Single(seen);
        Assert.Same(rig.Ship, ship);
        // None here and Planar below together prove the order: the hook ran before the controller
        // constrained the body.
        Assert.Equal(RigidbodyConstraints.None, constraints);
        Assert.Equal(RigidbodyConstraints.Planar, rig.Body.Constraints & RigidbodyConstraints.Planar);
    }

    [Fact]
    public void A_hook_added_twice_runs_once_and_a_removed_hook_not_at_all()
    {
        int runs = 0;
        // Held in a variable so that adding twice and removing once all refer to the same
        // delegate.
        Action<ShipController> count = _ => runs++;
        using var rig = new BoatRig(prepare: e =>
        {
            ShipController.AddStartHook(e, count);
            ShipController.AddStartHook(e, count);
        });
        Assert.Single(ShipController.StartHooks(rig.Engine));
        rig.Engine.RunFrame(1f / 60);
        Assert.Equal(1, runs);

        ShipController.RemoveStartHook(rig.Engine, count);
        Assert.Empty(ShipController.StartHooks(rig.Engine));
        var second = rig.Engine.ActiveScene!.CreateObject("Second");
        second.AddComponent<ShipController>();
        // The second boat starts in this frame, after the removal, so the count must stay at 1.
        rig.Engine.RunFrame(1f / 60);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_boat_with_one_engine_still_starts()
    {
        using var rig = new BoatRig(configure: s => s.EngineMaxSpeeds = new[] { 10f });
        rig.Drive(1, 0, 1);
        Assert.Equal(10f, Assert.Single(rig.Ship.Engines).MaxSpeed);
        Assert.True(rig.Ship.Speed > 0);
    }

    [Fact]
    public void The_follow_camera_sits_behind_and_above_the_boat_and_looks_ahead_of_it()
    {
        using var rig = new BoatRig();
        var cam = rig.Engine.ActiveScene!.CreateObject("RacerCAM");
        var follow = cam.AddComponent<FollowCamera>();
        rig.Drive(1, 0.3f, 6);
        // Six straight seconds after the turn give the camera time to settle behind the boat.
        rig.Drive(1, 0, 6);
        var boat = rig.Boat.Transform;
        var toCam = cam.Transform.Position - boat.Position;
        Assert.True(Vector3.Dot(toCam, boat.Forward) < -follow.Distance * 0.8f, $"camera at {toCam} from the boat");
        Assert.InRange(toCam.Y, follow.Height - 0.01f, follow.Height + 0.01f);
        var look = cam.Transform.Forward;
        var toBow = boat.Position + boat.Forward * follow.LookAhead - cam.Transform.Position;
        // The dot product of two unit vectors is the cosine of their angle, so 0.99 allows about 8
        // degrees off the point ahead of the bow.
        Assert.True(Vector3.Dot(Vector3.Normalize(toBow), look) > 0.99f);
    }

    [Fact]
    public void The_hull_rides_the_waves_while_the_body_stays_on_the_water_plane()
    {
        using var rig = new BoatRig();
        var hull = rig.Boat.Transform.Find("Hull")!;
        var heights = new HashSet<float>();
        for (int i = 0; i < 120; i++)
        {
            rig.Drive(1, 0.5f, 1f / 60);
            heights.Add(hull.LocalPosition.Y);
            Assert.Equal(0f, rig.Position.Y);
        }
        // Over 50 different heights in 120 frames means the hull keeps moving, not that it was
        // shifted once.
        Assert.True(heights.Count > 50);
        var tilt = Vector3.Transform(Vector3.UnitY, hull.LocalRotation);
        // The Y of the hull's up vector is the cosine of its tilt: more than about a quarter of a
        // degree, less than about 26.
        Assert.True(tilt.Y < 0.99999f && tilt.Y > 0.9f, $"hull up {tilt}");
    }
}
