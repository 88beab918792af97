namespace Dalga.Engine.Navigation;

/// <summary>Where a chaser should head to meet a moving target instead of trailing behind it.</summary>
public static class Pursuit
{
    /// <summary>How far ahead a prediction may reach, in seconds: targets turn, so far guesses mislead.</summary>
    public const float DefaultMaxLeadTime = 3f;

    /// <summary>
    /// The point where a chaser at <paramref name="agentPos"/> moving at <paramref name="agentSpeed"/> meets a
    /// target at <paramref name="targetPos"/> keeping its velocity <paramref name="targetVelocity"/>, on the
    /// horizontal plane. When the target is too fast to be met, the chaser heads for where the target will be
    /// after the time it would take to reach its present position. The lead never exceeds
    /// <paramref name="maxLeadTime"/> seconds. The result keeps the target's height.
    /// </summary>
    public static Vector3 PredictIntercept(Vector3 agentPos, float agentSpeed, Vector3 targetPos, Vector3 targetVelocity, float maxLeadTime = DefaultMaxLeadTime)
    {
        var p = PredictIntercept(new Vector2(agentPos.X, agentPos.Z), agentSpeed, new Vector2(targetPos.X, targetPos.Z),
            new Vector2(targetVelocity.X, targetVelocity.Z), maxLeadTime);
        return new Vector3(p.X, targetPos.Y, p.Y);
    }

    /// <summary>The same on plane coordinates (x, z).</summary>
    public static Vector2 PredictIntercept(Vector2 agentPos, float agentSpeed, Vector2 targetPos, Vector2 targetVelocity, float maxLeadTime = DefaultMaxLeadTime)
    {
        float t = InterceptTime(agentPos, agentSpeed, targetPos, targetVelocity);
        if (!(t >= 0) || float.IsInfinity(t))
        {
            // No meeting point: lead by the time it takes to reach where the target is now.
            float s = MathF.Max(agentSpeed, 1e-3f);
            t = Vector2.Distance(agentPos, targetPos) / s;
        }
        t = Math.Clamp(t, 0f, MathF.Max(0f, maxLeadTime));
        return targetPos + targetVelocity * t;
    }

    /// <summary>
    /// The earliest time at which a chaser of the given speed can meet the target, or NaN when it cannot.
    /// </summary>
    public static float InterceptTime(Vector2 agentPos, float agentSpeed, Vector2 targetPos, Vector2 targetVelocity)
    {
        var r = targetPos - agentPos;
        float c = r.LengthSquared();
        if (c < 1e-12f) return 0f;
        if (!(agentSpeed > 0)) return float.NaN;
        float a = targetVelocity.LengthSquared() - agentSpeed * agentSpeed;
        float b = 2f * Vector2.Dot(r, targetVelocity);
        if (MathF.Abs(a) < 1e-6f)
        {
            // Equal speeds: a linear equation; a target running straight away is never met.
            if (b >= 0) return float.NaN;
            return -c / b;
        }
        float disc = b * b - 4f * a * c;
        if (disc < 0) return float.NaN;
        float sq = MathF.Sqrt(disc);
        float t1 = (-b - sq) / (2f * a), t2 = (-b + sq) / (2f * a);
        float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
        if (lo > 0) return lo;
        if (hi > 0) return hi;
        return float.NaN;
    }
}
