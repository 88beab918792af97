namespace Dalga.Desktop.Input;

/// <summary>Throttle and steering from keys and a gamepad: keys win while held, the stick is analog with a dead zone.</summary>
internal static class DriveAxes
{
    public const float DeadZone = 0.15f;

    /// <summary>Removes the dead zone and rescales what is left to 0..1, keeping the sign.</summary>
    public static float Shape(float v)
    {
        if (float.IsNaN(v)) return 0;
        float a = MathF.Abs(v);
        if (a <= DeadZone) return 0;
        return MathF.Sign(v) * MathF.Min(1f, (a - DeadZone) / (1f - DeadZone));
    }

    /// <summary>
    /// Combines the devices. <paramref name="stickY"/> is the raw stick (up is negative, as pads report it);
    /// triggers are 0..1 pressed (right ahead, left astern).
    /// </summary>
    public static (float Throttle, float Steer) Combine(bool ahead, bool astern, bool left, bool right,
        float stickX, float stickY, float rightTrigger, float leftTrigger)
    {
        float keyThrottle = (ahead ? 1f : 0f) - (astern ? 1f : 0f);
        float keySteer = (right ? 1f : 0f) - (left ? 1f : 0f);
        float padThrottle = -Shape(stickY);
        float triggers = Math.Clamp(rightTrigger, 0f, 1f) - Math.Clamp(leftTrigger, 0f, 1f);
        if (MathF.Abs(triggers) > DeadZone && MathF.Abs(triggers) > MathF.Abs(padThrottle)) padThrottle = triggers;
        float throttle = keyThrottle != 0 ? keyThrottle : padThrottle;
        float steer = keySteer != 0 ? keySteer : Shape(stickX);
        return (Math.Clamp(throttle, -1f, 1f), Math.Clamp(steer, -1f, 1f));
    }
}
