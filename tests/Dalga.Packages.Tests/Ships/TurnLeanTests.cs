using Dalga.Packages.Ships;

namespace Dalga.Packages.Tests.Ships;

public class TurnLeanTests
{
    // The hull's heel in degrees, positive with the starboard side down.
    static float Heel(BoatRig rig)
    {
        var right = Vector3.Transform(Vector3.UnitX, rig.Ship.Hull!.LocalRotation);
        return -MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * FloatMath.Rad2Deg;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_hard_turn_at_full_speed_heels_the_hull_visibly_into_the_turn_and_it_rights_itself_after(float steer)
    {
        // Calm water, so that only the turn shows in the hull.
        using var rig = new BoatRig(configure: s => s.WaveFollow = 0);
        rig.Drive(1f, 0f, 10f);
        Assert.InRange(MathF.Abs(Heel(rig)), 0f, 0.5f);

        float most = 0;
        for (int i = 0; i < 40; i++)
        {
            rig.Drive(1f, steer, 0.05f);
            most = MathF.Max(most, Heel(rig) * steer);
        }
        Assert.InRange(most, 11f, 20f);

        rig.Drive(1f, 0f, 4f);
        Assert.InRange(MathF.Abs(Heel(rig)), 0f, 1f);
    }
}
