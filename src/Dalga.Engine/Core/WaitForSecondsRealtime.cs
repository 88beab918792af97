using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Waits the given number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { this.Seconds = seconds; }
}
