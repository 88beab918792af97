using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given number of seconds of scaled game time; stands still at time scale 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { this.Seconds = seconds; }
}

/// <summary>Waits the given number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { this.Seconds = seconds; }
}

/// <summary>Waits until the predicate holds, tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> Predicate { get; }
    public WaitUntil(Func<bool> predicate) { this.Predicate = predicate; }
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : YieldInstruction
{
    internal readonly ScriptedBehaviour _owner;
    internal readonly Stack<IEnumerator> _stack = new(2);
    internal double _resumeAt;       // scaled time
    internal double _resumeAtReal;   // unscaled time
    internal Func<bool>? _until;
    internal Routine? _awaiting;
    internal long _lastStepFrame;
    internal RoutineScheduler? _scheduler;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(ScriptedBehaviour owner, IEnumerator routine)
    {
        _owner = owner;
        _stack.Push(routine);
    }

    public void Stop() => IsRunning = false;
}
