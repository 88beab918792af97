/*
 * Puts a bounded square of water around the boat and checks three things: how the edge turns it
 * back, that the inside feels no effect, and that navigation stays within it. Rig adds the bounds,
 * which reach 150 units each way from the origin, and a rock for the water grid. The boat starts
 * at the centre heading for the +Z edge.
 */
using Dalga.Engine.Navigation;

namespace Dalga.Game.Tests.Ships;

/// <summary>The edge of the open water turns a boat back softly instead of stopping it like a wall.</summary>
public class WaterEdgeTests
{
    static BoatRig Rig(float topSpeed = 20) => new(land: s =>
    {
        var edge = s.CreateObject("WorldEdge");
        var b = edge.AddComponent<WaterBounds>();
        b.Min = new Vector2(-150, -150);
        b.Max = new Vector2(150, 150);
        // Some land, so that the scene has a water grid.
        var rock = s.CreateObject("Rock");
        rock.Transform.Position = new Vector3(-60, 0, -60);
        // Both entries get the same speed, so the test's top speed holds whichever of them the
        // ship uses.
        rock.AddComponent<SphereCollider>().Radius = 8;
    }, configure: s => s.EngineMaxSpeeds = new[] { topSpeed, topSpeed });

    [Theory]
    [InlineData(20f)]
    [InlineData(33f)]
    public void A_boat_at_full_throttle_past_the_edge_slows_softly_and_is_sent_back(float topSpeed)
    {
        using var rig = Rig(topSpeed);
        // The saved speed is set to match the ship's own table, so the two do not disagree about
        // how fast the boat may go.
        rig.Engine.Prefs.SetFloat(Dalga.Game.state.SaveKeys.Hiz, topSpeed);
        float furthest = 0, hardest = 0, prevSpeed = 0, t = 0, backAt = -1;
        for (int i = 0; i < 60 * 40; i++)
        {
            rig.Drive(1, 0, 1f / 60);
            t += 1f / 60;
            float vz = rig.Body.Velocity.Z;
            // Speed lost along Z in one frame, times 60, is the braking in units/s²: from 20 to
            // 19.9 gives 6. It is taken only past the edge, though prevSpeed is kept up throughout
            // so the first reading is right.
            if (rig.Position.Z > 150) hardest = MathF.Max(hardest, (prevSpeed - vz) * 60);
            prevSpeed = vz;
            furthest = MathF.Max(furthest, rig.Position.Z);
            // Records the first moment the boat moves back towards the centre after crossing,
            // although the throttle is still full ahead.
            if (furthest > 150 && backAt < 0 && vz < 0) backAt = t;
        }
        Assert.True(furthest > 150, "the boat never reached the edge");
        Assert.True(furthest <= 150 + 120.01f, $"the boat got {furthest - 150:0.0} past the edge");
        // Under 15 units/s², a boat at 20 needs at least 1.3 s to lose its way and one at 33 at
        // least 2.2 s.
        Assert.True(backAt > 0, "the boat was never sent back");
        // A wall stops a boat within a step; the edge takes its way off over more than a second.
        Assert.True(hardest < 15f, $"the boat was braked at {hardest:0.0} units/s² past the edge");
    }

    [Fact]
    public void Inside_the_edge_the_boat_drives_as_on_open_sea()
    {
        using var plain = new BoatRig();
        using var bounded = Rig();
        // Six seconds at no more than 20 units/s cover at most 120 units, short of the edge at
        // 150. Positions are compared exactly, so even a slight pull inside the bounds would show.
        plain.Drive(1, 0.3f, 6);
        bounded.Drive(1, 0.3f, 6);
        Assert.Equal(plain.Position, bounded.Position);
    }

    [Fact]
    public void Navigation_treats_the_water_past_the_edge_as_closed()
    {
        using var rig = Rig();
        var grid = NavigationSystem.For(rig.Engine).GetGrid(rig.Engine.ActiveScene!);
        Assert.NotNull(grid);
        // Clearance above 0 means open water. The point at 100 is inside, while 165 and -170 lie
        // 15 and 20 units past two different edges.
        Assert.True(grid!.Clearance(0, 100) > 0);
        Assert.True(grid.Clearance(0, 165) <= 0);
        Assert.True(grid.Clearance(-170, 0) <= 0);
    }
}
