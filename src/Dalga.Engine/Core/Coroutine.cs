using System.Collections;

namespace Dalga.Engine;

/// <summary>Base of the objects a routine may yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given number of seconds of scaled game time; stands still at time scale 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds { get; }
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits the given number of seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds { get; }
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits until the predicate holds, tested once per frame.</summary>
public sealed class WaitUntil : YieldInstruction
{
    public Func<bool> predicate { get; }
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly MonoBehaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal double ResumeAt;       // scaled time
    internal double ResumeAtReal;   // unscaled time
    internal Func<bool>? Until;
    internal Coroutine? Awaiting;
    internal long LastStepFrame;
    internal CoroutineScheduler? Scheduler;

    public bool IsRunning { get; internal set; } = true;

    internal Coroutine(MonoBehaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public void Stop() => IsRunning = false;
}
