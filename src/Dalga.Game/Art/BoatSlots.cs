namespace Dalga.Game.Art;

/// <summary>
/// Material slots of every boat mesh (and the submarine). The first three are the paint the
/// player chooses; the rest are fixed parts.
/// </summary>
public static class BoatSlots
{
    public const int Hull = 0;
    public const int Deck = 1;
    public const int Trim = 2;
    /// <summary>Windows and windscreens.</summary>
    public const int Glass = 3;
    /// <summary>Engines, masts, tubes, rubber: dark metal.</summary>
    public const int Metal = 4;
    /// <summary>Seats, rails, lights, radar: light fittings (vertex colours tint the lights).</summary>
    public const int Fittings = 5;
    public const int Count = 6;
}
