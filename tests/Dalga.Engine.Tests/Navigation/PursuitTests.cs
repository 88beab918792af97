using Dalga.Engine.Navigation;

namespace Dalga.Engine.Tests.Navigation;

public class PursuitTests
{
    [Fact]
    public void The_aim_point_is_where_chaser_and_target_arrive_together()
    {
        var agent = new Vector2(0, 0);
        var target = new Vector2(15, -20);
        var v = new Vector2(0, 8);
        var aim = Pursuit.PredictIntercept(agent, 10, target, v);
        float t = Pursuit.InterceptTime(agent, 10, target, v);
        Assert.True(t > 0 && t < Pursuit.DefaultMaxLeadTime * 2);
        Assert.Equal(Vector2.Distance(agent, aim) / 10f, Vector2.Distance(target, aim) / 8f, 3);
        Assert.Equal(target + v * MathF.Min(t, Pursuit.DefaultMaxLeadTime), aim);
    }

    [Theory]
    [InlineData(0, 0, 10, 50, 0, 0, 0, 50, 0)]      // a still target is aimed at directly
    [InlineData(0, 0, 10, 0, 0, 5, 5, 0, 0)]        // already on top of it
    [InlineData(0, 0, 5, 20, 0, 10, 0, 50, 0)]      // running away faster: lead capped at 3 s
    [InlineData(0, 0, 10, 20, 0, 10, 0, 40, 0)]     // same speed running away: never met, led by the time to reach it
    [InlineData(0, 0, 10, 20, 0, -10, 0, 10, 0)]    // head on: meet half way
    [InlineData(0, 0, 0, 20, 0, 0, 4, 20, 12)]      // a chaser that cannot move leads by the cap
    public void Table_of_aim_points(float ax, float az, float speed, float tx, float tz, float vx, float vz, float ex, float ez)
    {
        var aim = Pursuit.PredictIntercept(new Vector3(ax, 0, az), speed, new Vector3(tx, 2, tz), new Vector3(vx, 0, vz));
        Assert.Equal(ex, aim.X, 3);
        Assert.Equal(ez, aim.Z, 3);
        Assert.Equal(2, aim.Y);
    }
}
