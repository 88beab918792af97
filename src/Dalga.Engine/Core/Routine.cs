using System.Collections;

namespace Dalga.Engine.Core;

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
