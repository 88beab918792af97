/*
 * Plays the shipped DemoScene through the whole engine with scripted input and checks what a
 * player would see: the read-outs, the corner map, the restart and home controls, and the shore
 * stopping the boat. Each test opens its own engine, sets throttle or steering, runs a number of
 * frames and then reads labels or objects by their scene path. Scripted input stays set until it
 * is changed.
 */
using System.Globalization;
using Dalga.Engine.Content;
using Dalga.Engine.Navigation;
using Dalga.Packages.Minimap;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.Hud;

public class DemoSceneTests
{
    static GameEngine Open()
    {
        return TestGame.Open("DemoScene");
    }

    static Label Label(GameEngine e, string path) => e.ActiveScene!.Find(path)!.GetComponent<Label>()!;

    /// <summary>
    /// Checks the fixed text on both sides before cutting it away, so a changed format fails here
    /// and not in the parser. "SPEED: 43.5kts" gives 43.5, whatever the culture of the machine.
    /// </summary>
    static float Knots(string speedText)
    {
        Assert.StartsWith("SPEED: ", speedText);
        Assert.EndsWith("kts", speedText);
        return float.Parse(speedText["SPEED: ".Length..^3], CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Ten_seconds_at_full_throttle_from_rest_on_a_fresh_store_read_about_87_knots()
    {
        using var engine = Open();
        var speed = Label(engine, "/Canvas/ReadOut/speedText");
        var rudder = Label(engine, "/Canvas/ReadOut/rudderText");
        var money = Label(engine, "/Canvas/Money/LevelDolarText");
        engine.Input.ScriptThrottle = 1;
        engine.Run(60 * 10);

        Assert.InRange(Knots(speed.Text), 85.5f, 87.5f);
        Assert.Equal("RUDDER: 0.0°", rudder.Text);
        Assert.Equal("0", money.Text);
        var ship = ActiveVehicle.Of(engine.ActiveScene)!;
        Assert.Equal("Racer", ship.GameObject.Name);
        Assert.Equal("Ship", ship.GameObject.Tag);
        Assert.True(ship.Engines.Count >= 2);

        // Hard right: the rudder read-out follows the first rudder.
        engine.Input.ScriptSteer = 1;
        engine.Run(60);
        // Skips the eight characters of "RUDDER: " and drops the degree sign, leaving the number
        // to be compared in the same format.
        Assert.Equal(ship.Rudders[0].Angle.ToString("0.0", CultureInfo.InvariantCulture), rudder.Text[8..^1]);
        Assert.True(ship.Rudders[0].Angle > 10f);

        // The corner map shows the boat.
        var map = engine.ActiveScene!.Find("/Canvas/Minimap")!.GetComponent<MinimapOverlay>()!;
        Assert.True(map.BoatImage!.GameObject.ActiveSelf);
        // One non-zero byte is enough to show that the land picture is not blank.
        Assert.Contains(map.LandSprite!.Pixels, b => b != 0);
    }

    [Fact]
    public void Restart_opens_a_fresh_scene_and_the_home_button_opens_the_menu_both_at_time_scale_1()
    {
        using var engine = Open();
        engine.Run(2);
        var first = engine.ActiveScene;
        engine.Input.ScriptThrottle = 1;
        engine.Run(120);
        // Stopped time is the hard case for a restart: the hotkey must still work, and the new
        // scene must not stay frozen.
        engine.Time.TimeScale = 0;
        Assert.True(engine.UI.PressHotkey("R"));
        engine.Run(1);
        Assert.NotSame(first, engine.ActiveScene);
        Assert.Equal(1f, engine.Time.TimeScale);
        // Two seconds at full throttle moved the old boat, so standing at the start again shows
        // that the scene was really rebuilt.
        Assert.Equal(new Vector3(0, 0, -37), engine.ActiveScene!.Find("/Racer")!.Transform.Position);

        // Neither 0 nor 1, so the check for 1 below proves that the home button sets the scale
        // itself.
        engine.Time.TimeScale = 0.3f;
        Assert.True(engine.ActiveScene.Find("/Canvas/HomeButton")!.GetComponent<Button>()!.Press());
        engine.Run(1);
        Assert.Equal("Home", engine.ActiveScene!.Name);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(engine.ActiveScene.Find("/Canvas/HomeCanvas")!.ActiveSelf);
    }

    [Fact]
    public void Driving_at_an_island_stops_the_boat_at_its_shore()
    {
        using var engine = Open();
        var scene = engine.ActiveScene!;
        var land = NavGridBaker.CollectLand(scene);
        var boat = scene.Find("/Racer")!;
        // Aim due north at the big island nearest to the start, from 80 units off its shore.
        var island = land.Where(l => l.Kind == LandShape.ShapeKind.Sphere && l.Radius > 20)
            .OrderBy(l => Vector2.Distance(new(l.A.X, l.A.Z), new(0, -37))).First();
        var centre = new Vector3(island.A.X, 0, island.A.Z);
        // Begins 200 south of the centre and moves north one unit at a time until the next step
        // would be within 80 of the shore.
        var start = centre - Vector3.UnitZ * 200f;
        while (island.DistanceTo(start + Vector3.UnitZ * 1f) > 80f) start += Vector3.UnitZ;
        boat.GetComponent<Rigidbody>()!.Teleport(start);
        engine.Input.ScriptThrottle = 1;

        // The closest approach over the whole run is kept, because the last position alone would
        // miss a boat that went in and was pushed out again.
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 15; i++)
        {
            engine.RunFrame(TestEngine.Frame);
            closest = MathF.Min(closest, island.DistanceTo(boat.Transform.Position));
        }
        Assert.True(closest >= 0.5f, $"the boat's centre came within {closest} of the island");
        Assert.True(island.DistanceTo(boat.Transform.Position) < 8f, "the boat never reached the shore");
        // The throttle is still full, so a low speed means that the shore is holding the boat.
        Assert.True(ActiveVehicle.Of(scene)!.Speed < 3f);
    }
}
