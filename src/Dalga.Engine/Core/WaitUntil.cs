using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Waits until the predicate holds, tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Predicate { get; }
    public WaitUntil(Func<bool> predicate) { this.Predicate = predicate; }
}
