namespace Dalga.Engine.Settings;

/// <summary>What a bound key does: drive the boat or press the pause button.</summary>
public enum DriveAction
{
    Throttle,
    Reverse,
    SteerLeft,
    SteerRight,
    Pause,
}
