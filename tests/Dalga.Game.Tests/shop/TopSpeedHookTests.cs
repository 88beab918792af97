/*
 * Checks how the saved shop speed under SaveKeys.Hiz reaches a boat's engines, using a bare
 * BoatRig and no shipped scene. GameAssembly.PrepareEngine, passed in by Rig, is what connects the
 * two; the value is on the engines once a frame has run. Speeds below 20 and NaN come out as 20,
 * and only the first two engines are changed.
 */
using Dalga.Game.state;
using Dalga.Packages.Ships;

namespace Dalga.Game.Tests.shop;

public class TopSpeedHookTests
{
    /// <summary>
    /// A null hiz leaves the key absent; configure sets up the ship's own engine speeds.
    /// </summary>
    static BoatRig Rig(float? hiz, Action<ShipController>? configure = null)
        => new(prefs: p => { if (hiz is { } h) p.Float(SaveKeys.Hiz, h); }, configure: configure, prepare: GameAssembly.PrepareEngine);

    [Theory]
    [InlineData(null, 20f)]
    [InlineData(15f, 20f)]
    [InlineData(20f, 20f)]
    [InlineData(33f, 33f)]
    public void The_shop_top_speed_reaches_the_first_two_engines(float? hiz, float expected)
    {
        // All three start away from the expected values, so the 15 left on the third engine shows
        // that it was passed over.
        using var rig = Rig(hiz, s => s.EngineMaxSpeeds = new[] { 5f, 5f, 15f });
        rig.Engine.RunFrame(1f / 60);
        Assert.Equal(expected, rig.Ship.Engines[0].MaxSpeed);
        Assert.Equal(expected, rig.Ship.Engines[1].MaxSpeed);
        Assert.Equal(15f, rig.Ship.Engines[2].MaxSpeed);
    }

    [Theory]
    [InlineData(float.NaN, 20f)]
    [InlineData(-5f, 20f)]
    [InlineData(1e9f, 1e9f)]
    public void Odd_saved_top_speeds_never_break_the_boat(float hiz, float expected)
    {
        using var rig = Rig(hiz);
        rig.Drive(1, 1, 5);
        Assert.Equal(expected, rig.Ship.Engines[0].MaxSpeed);
        // The huge 1e9 is accepted as MaxSpeed, so it is SpeedLimit that holds the boat's actual
        // speed down.
        Assert.True(float.IsFinite(rig.Position.X) && rig.Ship.Speed <= ShipEngine.SpeedLimit);
    }

    [Fact]
    public void A_boat_with_one_engine_takes_the_top_speed_on_it()
    {
        using var rig = Rig(25, s => s.EngineMaxSpeeds = new[] { 10f });
        rig.Drive(1, 0, 1);
        Assert.Equal(25f, Assert.Single(rig.Ship.Engines).MaxSpeed);
    }

    [Fact]
    public void A_top_tier_boat_settles_at_its_top_speed()
    {
        using var rig = Rig(33);
        rig.Drive(1, 0, 15);
        Assert.InRange(rig.Ship.Speed, 32.97f, 33.01f);
    }

    [Fact]
    public void An_engine_not_readied_for_the_game_leaves_its_boats_alone()
    {
        using var game = Rig(33);
        // Holds the same saved 33 but gets no PrepareEngine. Its 20 shows that preparing one
        // engine does not affect another in the same process.
        using var bare = new BoatRig(prefs: p => p.Float(SaveKeys.Hiz, 33));
        game.Engine.RunFrame(1f / 60);
        bare.Engine.RunFrame(1f / 60);
        Assert.Equal(33f, game.Ship.Engines[0].MaxSpeed);
        Assert.Equal(20f, bare.Ship.Engines[0].MaxSpeed);
    }
}
