namespace Dalga.Game.Dev;

/// <summary>How the autopilot plays.</summary>
public enum AutopilotStyle
{
    /// <summary>Plans ahead, lines up for gates and drives clean lines: what a practised player manages.</summary>
    Careful,

    /// <summary>
    /// Plays as a newcomer would: it reacts to what it sees a moment late, its hands on the helm are not steady,
    /// and it looks no further than the goal the minimap shows.
    /// </summary>
    Clumsy,
}
