/*
 * Runs iterator routines in steps on the engine's frame clock. Start runs the first step at once,
 * and Tick later resumes those whose wait is over. Step turns each yielded value into wait fields
 * on the Routine, which Ready tests in later frames. Stopping only clears IsRunning; the entry
 * leaves the running list in the next Tick or in StopAllInScene.
 */
using System.Collections;

namespace Dalga.Engine.Core;

/// <summary>Steps routines once per frame after Update, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    readonly GameEngine _engine;
    readonly List<Routine> _running = new();
    /// <summary>
    /// Tick walks this copy because a step may start another routine, and adding to _running during
    /// a foreach over it would throw.
    /// </summary>
    readonly List<Routine> _snapshot = new();

    internal RoutineScheduler(GameEngine engine) { _engine = engine; }

    public int Count => _running.Count;

    internal Routine Start(ScriptedBehaviour owner, IEnumerator routine)
    {
        var co = new Routine(owner, routine) { _scheduler = this };
        if (!owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Write($"A routine couldn't be started because the game object '{owner.GameObject.Name}' is inactive!");
            // The caller gets an ended routine rather than null, so another routine that yields it
            // carries on without waiting.
            co.IsRunning = false;
            return co;
        }
        _running.Add(co);
        // Stamped before the step so that Tick skips it in the same frame: started in frame 10, it
        // resumes in frame 11 at the earliest.
        co._lastStepFrame = _engine.FrameCount;
        Step(co);
        return co;
    }

    internal void StopAll(ScriptedBehaviour owner)
    {
        foreach (var co in _running)
            if (co._owner == owner) co.IsRunning = false;
    }

    internal void StopAllInScene(Scene scene)
    {
        foreach (var co in _running)
            if (co._owner._gameObject?._scene == scene) co.IsRunning = false;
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
            if (!co.IsRunning || co._lastStepFrame >= frame) continue;
            if (!Ready(co)) continue;
            co._lastStepFrame = frame;
            Step(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
        _snapshot.Clear();
    }

    /// <summary>
    /// Tests the wait that Step left behind and clears a finished one. Unused resume times are 0
    /// and pass. WaitForSeconds(2) yielded at 5 s gives 7, in scaled time, so a time scale of 0
    /// holds it back.
    /// </summary>
    bool Ready(Routine co)
    {
        if (co._awaiting is not null)
        {
            if (co._awaiting.IsRunning) return false;
            co._awaiting = null;
        }
        if (_engine.Time.ElapsedTimeAsDouble < co._resumeAt) return false;
        if (_engine.Time.UnscaledTimeAsDouble < co._resumeAtReal) return false;
        if (co._until is not null)
        {
            if (!co._until()) return false;
            co._until = null;
        }
        return true;
    }

    void Step(Routine co)
    {
        co._resumeAt = 0;
        co._resumeAtReal = 0;
        while (co.IsRunning)
        {
            if (co._stack.Count == 0) { co.IsRunning = false; return; }
            var top = co._stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception ends the whole routine, including the outer iterators still on its
                // stack.
                _engine.ReportException(e, co._owner, "routine");
                co.IsRunning = false;
                return;
            }
            // A finished nested iterator hands back to the one that yielded it within the same
            // step, without losing a frame.
            if (!moved) { co._stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    co._resumeAt = _engine.Time.ElapsedTimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co._resumeAtReal = _engine.Time.UnscaledTimeAsDouble + w.Seconds;
                    return;
                case WaitUntil u:
                    if (u.Predicate()) continue;
                    co._until = u.Predicate;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    co._awaiting = other;
                    return;
                case IEnumerator nested:
                    co._stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }
    }
}
