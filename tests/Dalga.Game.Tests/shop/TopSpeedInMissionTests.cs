/*
 * Plays the shipped scenes through their own buttons, from buying a boat upgrade to driving the
 * boat it changes. The test seeds coins and a level, buys and selects the tier, checks the saved
 * values, then goes through the stage and level menus into the Game scene. There it compares the
 * boat's engines and drag with those values and measures its speed along a lane found by OpenLane.
 */
using Dalga.Engine.Content;
using Dalga.Game.state;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.shop;

/// <summary>A tier bought and selected in the shipped shop drives the boat of the next mission.</summary>
public class TopSpeedInMissionTests
{
    [Fact]
    public void Tier_4_bought_and_selected_gives_the_mission_boat_about_143_6_knots_at_full_speed()
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        using var engine = TestGame.Create(provider);
        engine.Prefs.SetInt(SaveKeys.ToplamPara, 10000);
        engine.Prefs.SetInt(SaveKeys.Level, 2);
        Assert.True(engine.LoadSceneNow("Home"), string.Join("\n", engine.Log.Lines));
        engine.Run(1);
        void Press(string path)
        {
            Assert.True(engine.ActiveScene!.Find(path)!.GetComponent<Button>()!.Press(), path);
            engine.Run(1);
        }
        Press("/Canvas/HomeCanvas/ShopGiris");
        Press("/Canvas/ShopCanvas/Skills/Kilitler/SpeedButtons4");
        Press("/Canvas/ShopCanvas/BuyPanel/YesBuyButton");
        // The first press led to the purchase panel; with the tier now owned, the same button
        // selects it.
        Press("/Canvas/ShopCanvas/Skills/Kilitler/SpeedButtons4");
        // The purchase takes all 10000 coins, and the 33 and 2.3 saved here are the figures the
        // mission boat must show below.
        Assert.Equal((0, 33f, 2.3f), (engine.Prefs.GetInt(SaveKeys.ToplamPara), engine.Prefs.GetFloat(SaveKeys.Hiz), engine.Prefs.GetFloat(SaveKeys.Donus)));
        Press("/Canvas/ShopCanvas/ShopITHome");
        Press("/Canvas/HomeCanvas/StageGiris");
        Press("/Canvas/StageCanvas/LevelEkran");
        Press("/Canvas/LevelCanvas/Button2");
        Assert.Equal("Game", engine.ActiveScene!.Name);
        engine.Run(2);

        var boat = ActiveVehicle.Of(engine.ActiveScene)!;
        Assert.Equal(new[] { 33f, 33f }, boat.Engines.Take(2).Select(e => e.MaxSpeed));
        Assert.Equal(2.3f, boat.Body!.AngularDrag);

        // Full throttle along a lane of open water long enough to reach top speed.
        var (start, heading) = OpenLane(engine.ActiveScene, 600f);
        boat.Body.Teleport(start, heading);
        engine.Input.ScriptThrottle = 1;
        // 18 seconds at 33 units a second covers 594, so the boat stays within the lane's 600; 33
        // * 0.544 * 8 gives 143.6 knots.
        engine.Run(60 * 18);
        float knots = boat.Speed * 0.544f * 8f;
        Assert.InRange(knots, 142.5f, 144.5f);
    }

    // A straight run over water, clear of every island and rock by a margin, found by scanning lanes east and north.
    static (Vector3 Start, Quaternion Heading) OpenLane(Scene scene, float length)
    {
        var land = NavGridBaker.CollectLand(scene);
        foreach (var east in new[] { true, false })
            for (float across = -600; across <= 600; across += 10)
            {
                var from = east ? new Vector3(-length / 2, 0, across) : new Vector3(across, 0, -length / 2);
                var step = east ? Vector3.UnitX : Vector3.UnitZ;
                bool clear = true;
                // Samples a point every 4 units and gives the lane up at the first one nearer than
                // 15 to land.
                for (float d = 0; d <= length && clear; d += 4)
                    foreach (var l in land)
                        if (l.DistanceTo(from + step * d) < 15f) { clear = false; break; }
                // A quarter turn about Y swings +Z to +X, so the heading matches the lane's step.
                if (clear) return (from, east ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) : Quaternion.Identity);
            }
        throw new InvalidOperationException("no open lane on the map");
    }
}
