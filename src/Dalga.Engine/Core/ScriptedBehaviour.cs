/*
 * Base class that ties a behaviour's callbacks to its scene and to the routine scheduler.
 * InternalAwake enters it in the scene's frame lists, InternalActivated calls OnEnable and queues
 * Start, and InternalDestroy takes it out again. CallbackMasks works out by reflection which
 * callbacks a type overrides, and that mask decides which frame lists the behaviour joins.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Core;

/// <summary>
/// A scripted behaviour. The engine calls the overridden callbacks in the frame order:
/// Awake and OnEnable on activation, Start once before the first FixedUpdate/Update,
/// then FixedUpdate per physics step, Update, resumable routines and LateUpdate per frame.
/// </summary>
public abstract class ScriptedBehaviour : Behaviour
{
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _registered;
    /// <summary>
    /// Fixed at construction, so Register and Unregister pick the same lists for this behaviour.
    /// </summary>
    internal readonly CallbackMask _callbacks;

    protected ScriptedBehaviour()
    {
        _callbacks = CallbackMasks.For(GetType());
    }

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }

    internal bool HasStarted => _started;

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var engine = GameObject.Scene?.Engine ?? GameEngine.Current
            ?? throw new InvalidOperationException("Routines need a running engine.");
        return engine.Routines.Start(this, routine);
    }

    /// <summary>
    /// Accepts null. A routine that stops itself this way still runs on to its next yield, because
    /// stopping only clears a flag.
    /// </summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        var engine = _gameObject?.Scene?.Engine;
        engine?.Routines.StopAll(this);
    }

    internal override void InternalAwake()
    {
        // Makes repeated calls harmless: Awake and registration happen once. Enabled is not tested
        // here, so the scene's lists can hold a disabled behaviour.
        if (_awoken) return;
        _awoken = true;
        var scene = GameObject.Scene;
        if (scene is not null && !_registered)
        {
            _registered = true;
            scene.Register(this);
        }
        GameEngine.Invoke(this, CallbackMask.Awake, static b => b.Awake());
    }

    internal override void InternalActivated()
    {
        if (!Enabled || _destroyed) return;
        GameEngine.Invoke(this, CallbackMask.OnEnable, static b => b.OnEnable());
        // The flag is set on queueing, so being disabled and enabled again before Start has run
        // does not queue it twice.
        if (!_started && !_startQueued)
        {
            _startQueued = true;
            GameObject.Scene?.QueueStart(this);
        }
    }

    /// <summary>
    /// Leaves routines running; ending them is the separate job of StopRoutinesOnDeactivate.
    /// </summary>
    internal override void InternalDeactivated()
    {
        GameEngine.Invoke(this, CallbackMask.OnDisable, static b => b.OnDisable());
    }

    internal void StopRoutinesOnDeactivate()
    {
        _gameObject?.Scene?.Engine.Routines.StopAll(this);
    }

    /// <summary>
    /// Routines are stopped before OnDestroy runs. A behaviour that never woke gets no OnDestroy,
    /// yet is still unregistered, which also removes a pending Start.
    /// </summary>
    internal override void InternalDestroy()
    {
        _gameObject?.Scene?.Engine.Routines.StopAll(this);
        if (_awoken) GameEngine.Invoke(this, CallbackMask.OnDestroy, static b => b.OnDestroy());
        _gameObject?.Scene?.Unregister(this);
    }
}

/// <summary>Which callbacks a behaviour type overrides, so the frame only visits the ones that do something.</summary>
[Flags]
internal enum CallbackMask
{
    /// <summary>
    /// Names other than None must match the callback methods, since Compute looks them up by name.
    /// Values are single bits so they combine: overriding Update and LateUpdate gives 16 + 32 = 48.
    /// </summary>
    None = 0,
    Awake = 1, OnEnable = 2, Start = 4, FixedUpdate = 8, Update = 16, LateUpdate = 32,
    OnDisable = 64, OnDestroy = 128, OnTriggerEnter = 256, OnCollisionEnter = 512, OnTriggerExit = 1024,
}

internal static class CallbackMasks
{
    /// <summary>
    /// Keeps the reflection from being repeated for each new instance of a type.
    /// </summary>
    static readonly ConcurrentDictionary<Type, CallbackMask> _cache = new();

    public static CallbackMask For(Type type) => _cache.GetOrAdd(type, Compute);

    static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        foreach (CallbackMask flag in Enum.GetValues<CallbackMask>())
        {
            if (flag == CallbackMask.None) continue;
            var m = type.GetMethod(flag.ToString(), BindingFlags.Public | BindingFlags.Instance);
            // An override anywhere between the type and ScriptedBehaviour counts, because
            // DeclaringType is then the overriding class. A callback left alone still reports
            // ScriptedBehaviour and its bit stays clear.
            if (m is not null && m.DeclaringType != typeof(ScriptedBehaviour)) mask |= flag;
        }
        return mask;
    }
}
