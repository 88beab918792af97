using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Waits the given number of seconds of scaled game time; stands still at time scale 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { this.Seconds = seconds; }
}
