namespace Dalga.Packages.Ships;

/// <summary>One engine of a boat: how fast it can drive the hull, and what it does this step.</summary>
public sealed class ShipEngine
{
    /// <summary>Speeds above this are taken as this, so a wild saved value cannot fling a boat through the land.</summary>
    public const float SpeedLimit = 120f;

    public ShipEngine() { }
    public ShipEngine(float maxSpeed) { this.MaxSpeed = maxSpeed; }

    /// <summary>Top speed in units per second that this engine drives the boat to at full throttle.</summary>
    public float MaxSpeed { get; set; } = 20f;

    /// <summary>Throttle this engine ran at in the last step, -1..1.</summary>
    public float Throttle { get; internal set; }

    /// <summary>Thrust it gave in the last step, as an acceleration of the hull in units per second squared.</summary>
    public float Thrust { get; internal set; }

    /// <summary>The top speed the thrust model uses: finite, not negative, at most <see cref="SpeedLimit"/>.</summary>
    public float EffectiveMaxSpeed => float.IsFinite(MaxSpeed) && MaxSpeed > 0 ? MathF.Min(MaxSpeed, SpeedLimit) : 0f;
}
