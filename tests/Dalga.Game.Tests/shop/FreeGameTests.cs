/*
 * Loads the free-roam scene with chosen prefs, drives it with scripted throttle and steering, and
 * reads the results from the scene and the speed label. Open prepares the engine for most tests,
 * and Trial builds on it to measure one boat so that the three can be compared. Frames are counted
 * at 60 to the second, so Run(120) is two seconds.
 */
using System.Globalization;
using Dalga.Engine.Content;
using Dalga.Game.shop;
using Dalga.Game.state;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.shop;

/// <summary>The shipped free-roam scene: the chosen boat on the water, how the three handle, and its buttons.</summary>
public class FreeGameTests
{
    static readonly string[] _boats = { "Racer", "MotorBoat", "TorpedoBoat" };

    /// <summary>
    /// A null argument leaves its key unwritten, which is a different case from writing a default.
    /// The prefs have to be set before the scene loads, since the boat is picked from them. The
    /// caller owns the returned engine and must dispose it.
    /// </summary>
    static GameEngine Open(int? ship, float? hiz = null)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        if (ship is int s) engine.Prefs.SetInt(SaveKeys.Ship, s);
        if (hiz is float h) engine.Prefs.SetFloat(SaveKeys.Hiz, h);
        Assert.True(engine.LoadSceneNow("FreeGame"), string.Join("\n", engine.Log.Lines));
        engine.Run(1);
        return engine;
    }

    static float Knots(GameEngine e)
    {
        // Cuts the seven-character prefix and the last three characters, the unit. "SPEED: 18 kts"
        // would leave "18 ", whose trailing space float.Parse accepts. The invariant culture keeps
        // a decimal point readable on any machine.
        var text = e.ActiveScene!.Find("/Canvas/ReadOut/speedText")!.GetComponent<Label>()!.Text;
        return float.Parse(text["SPEED: ".Length..^3], CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(null, "Racer")]
    [InlineData(1, "Racer")]
    [InlineData(2, "MotorBoat")]
    [InlineData(3, "TorpedoBoat")]
    // Only 1 to 3 are ever written; anything else is taken as no choice.
    [InlineData(7, "Racer")]
    [InlineData(-1, "Racer")]
    public void The_boat_that_Ship_names_is_the_one_on_the_water_and_driven(int? ship, string boat)
    {
        using var engine = Open(ship, hiz: 25);
        var scene = engine.ActiveScene!;
        // Comparing the whole filtered list also proves that the other two boats are inactive.
        Assert.Equal(new[] { boat }, _boats.Where(b => scene.Find("/Boats/" + b)!.ActiveSelf));
        var driven = ActiveVehicle.Of(scene)!;
        Assert.Equal(boat, driven.GameObject.Name);
        Assert.Equal("Ship", driven.GameObject.Tag);
        // The shop's top speed reaches whichever boat it is.
        Assert.Equal(new[] { 25f, 25f }, driven.Engines.Take(2).Select(x => x.MaxSpeed));
        Assert.Same(driven.GameObject, scene.Find("/Boats")!.GetComponent<FreeRoamBoat>()!.Placed);
        // Nothing is written: the key stays as it was.
        Assert.Equal(ship is not null, engine.Prefs.HasKey(SaveKeys.Ship));

        engine.Input.ScriptThrottle = 1;
        engine.Run(120);
        Assert.True(Knots(engine) > 15f, $"{boat} reads {Knots(engine)} kts after two seconds");
        // The restart test finds the torpedo boat at z -37 on a fresh load; measured from there,
        // passing -34 takes more than 3 units of forward travel.
        Assert.True(driven.Transform.Position.Z > -34f, $"{boat} did not get going");
    }

    // Two seconds from rest at full throttle, then the heading turned in three seconds at full throttle and rudder.
    static (float Speed, float Turned) Trial(int ship)
    {
        // Each trial gets its own engine and leaves the top speed pref unset, so nothing carries
        // over from one boat to the next.
        using var engine = Open(ship);
        var boat = ActiveVehicle.Of(engine.ActiveScene)!;
        engine.Input.ScriptThrottle = 1;
        engine.Run(120);
        float speed = boat.Speed;
        // Four more seconds at full throttle before the heading is read, so the turn starts six
        // seconds into the run and not during the first acceleration.
        engine.Run(240);
        float before = boat.Transform.EulerAngles.Y;
        engine.Input.ScriptSteer = 1;
        engine.Run(180);
        // Brings the difference into 0 to 360 when the heading wraps: from 350 to 20 gives 20 -
        // 350 + 360 = 30. A turn the other way by 10 would read as 350, and a full circle or more
        // would lose its whole turns.
        float turned = (boat.Transform.EulerAngles.Y - before + 360f) % 360f;
        return (speed, turned);
    }

    [Fact]
    public void The_torpedo_boat_starts_quickest_the_motorboat_slowest_and_the_racer_turns_tightest()
    {
        var racer = Trial(1);
        var motor = Trial(2);
        var torpedo = Trial(3);
        // The margins of 1 in speed and 10 degrees keep near ties from passing. Turning is only
        // ranked with the racer first; the other two are not compared with each other.
        Assert.True(torpedo.Speed > racer.Speed + 1f && racer.Speed > motor.Speed + 1f,
            $"speed after 2 s: racer {racer.Speed}, motorboat {motor.Speed}, torpedo boat {torpedo.Speed}");
        Assert.True(racer.Turned > torpedo.Turned + 10f && racer.Turned > motor.Turned + 10f,
            $"degrees turned in 3 s: racer {racer.Turned}, motorboat {motor.Turned}, torpedo boat {torpedo.Turned}");
    }

    [Fact]
    public void Restart_reloads_free_roam_with_the_same_boat_and_home_opens_the_menu_at_time_scale_1()
    {
        using var engine = Open(3);
        var first = engine.ActiveScene;
        engine.Input.ScriptThrottle = 1;
        engine.Run(60);
        Assert.True(engine.UI.PressHotkey("R"));
        engine.Run(1);
        // A different scene object proves a real reload, not a reset of the running one.
        Assert.NotSame(first, engine.ActiveScene);
        Assert.Equal("FreeGame", engine.ActiveScene!.Name);
        Assert.Equal("TorpedoBoat", ActiveVehicle.Of(engine.ActiveScene)!.GameObject.Name);
        // The boat had a second of full throttle before the restart, so standing exactly at its
        // start shows that its movement was discarded.
        Assert.Equal(new Vector3(0, 0, -37), engine.ActiveScene.Find("/Boats/TorpedoBoat")!.Transform.Position);

        // Any value but 1 would do here; it makes sure the 1 asserted at the end was set on the
        // way to the menu.
        engine.Time.TimeScale = 0.3f;
        Assert.True(engine.ActiveScene.Find("/Canvas/HomeButton")!.GetComponent<Button>()!.Press());
        engine.Run(1);
        Assert.Equal("Home", engine.ActiveScene!.Name);
        Assert.Equal(1f, engine.Time.TimeScale);
    }

    [Fact]
    public void Free_roam_entered_from_a_frozen_menu_starts_at_the_normal_pace()
    {
        // A mission left through its pause panel reaches the menu at time scale 0, which the menu keeps.
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        using var engine = TestGame.Create(provider);
        // Set before the load, which is why this test does not go through Open.
        engine.Time.TimeScale = 0;
        Assert.True(engine.LoadSceneNow("FreeGame"));
        engine.Input.ScriptThrottle = 1;
        engine.Run(120);
        Assert.Equal(1f, engine.Time.TimeScale);
        // Speed is checked besides the time scale, to show that the simulation really advanced
        // during the two seconds.
        Assert.True(ActiveVehicle.Of(engine.ActiveScene)!.Speed > 1f);
    }
}
