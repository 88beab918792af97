/*
 * Drives routines as stacks of enumerators: Start runs a routine at once up to its first wait, and
 * Tick asks Ready whether that wait is over before Step advances it again. Step records the wait
 * on the Coroutine itself, as a time, a predicate or another routine. Stopping a routine clears
 * IsRunning; its entry leaves the list later, in Tick or StopAllInScene.
 */
using System.Collections;

namespace Dalga.Engine;

/// <summary>Steps routines once per frame after Update, in the order they were started.</summary>
public sealed class CoroutineScheduler
{
    readonly GameEngine _engine;
    readonly List<Coroutine> _running = new();
    /// <summary>
    /// Tick walks this copy because routine code may start or stop others and so change _running
    /// mid-loop.
    /// </summary>
    readonly List<Coroutine> _snapshot = new();

    internal CoroutineScheduler(GameEngine engine) { _engine = engine; }

    public int Count => _running.Count;

    internal Coroutine Start(MonoBehaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine) { Scheduler = this };
        if (!owner.gameObject.activeInHierarchy)
        {
            _engine.Log.Write($"Coroutine couldn't be started because the game object '{owner.gameObject.name}' is inactive!");
            co.IsRunning = false;
            return co;
        }
        _running.Add(co);
        // Stamped before stepping, so a Tick in the same frame does not advance the routine a
        // second time.
        co.LastStepFrame = _engine.FrameCount;
        Step(co);
        return co;
    }

    internal void StopAll(MonoBehaviour owner)
    {
        // Only flags them; the next clean-up drops them from the list.
        foreach (var co in _running)
            if (co.Owner == owner) co.IsRunning = false;
    }

    internal void StopAllInScene(Scene scene)
    {
        foreach (var co in _running)
            if (co.Owner._gameObject?._scene == scene) co.IsRunning = false;
        _running.RemoveAll(c => !c.IsRunning);
    }

    /// <summary>Resumes every routine whose wait is over; routines started this frame wait for the next.</summary>
    internal void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        long frame = _engine.FrameCount;
        foreach (var co in _snapshot)
        {
            if (!co.IsRunning || co.LastStepFrame >= frame) continue;
            if (!Ready(co)) continue;
            co.LastStepFrame = frame;
            Step(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
        _snapshot.Clear();
    }

    bool Ready(Coroutine co)
    {
        if (co.Awaiting is not null)
        {
            if (co.Awaiting.IsRunning) return false;
            co.Awaiting = null;
        }
        // A resume time of 0 means no wait on that clock.
        if (_engine.Time.timeAsDouble < co.ResumeAt) return false;
        if (_engine.Time.unscaledTimeAsDouble < co.ResumeAtReal) return false;
        if (co.Until is not null)
        {
            if (!co.Until()) return false;
            co.Until = null;
        }
        return true;
    }

    void Step(Coroutine co)
    {
        co.ResumeAt = 0;
        co.ResumeAtReal = 0;
        while (co.IsRunning)
        {
            // The outermost enumerator has ended, which also releases routines awaiting this one.
            if (co.Stack.Count == 0) { co.IsRunning = false; return; }
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw ends the whole routine, outer enumerators included.
                _engine.ReportException(e, co.Owner, "coroutine");
                co.IsRunning = false;
                return;
            }
            // A finished nested enumerator hands control back to the one that yielded it within
            // the same frame.
            if (!moved) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co.ResumeAt = _engine.Time.timeAsDouble + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.ResumeAtReal = _engine.Time.unscaledTimeAsDouble + w.seconds;
                    return;
                case WaitUntil u:
                    // Already true, so the routine goes on without losing a frame.
                    if (u.predicate()) continue;
                    co.Until = u.predicate;
                    return;
                case Coroutine other:
                    if (!other.IsRunning) continue;
                    co.Awaiting = other;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                // Any other yielded value waits one frame, like null.
                default:
                    return;
            }
        }
    }
}
