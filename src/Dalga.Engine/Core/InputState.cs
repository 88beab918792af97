namespace Dalga.Engine.Core;

/// <summary>
/// What the player is doing this frame. The host fills it from devices, a script from its commands;
/// the game reads it. Boat steering is the combined throttle and steer axes in -1..1.
/// </summary>
public sealed class InputState
{
    readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _down = new(StringComparer.OrdinalIgnoreCase);
    readonly HashSet<string> _up = new(StringComparer.OrdinalIgnoreCase);
    readonly Queue<PointerEvent> _pointer = new();

    /// <summary>Throttle from the host's devices (keyboard, gamepad), -1 full reverse .. 1 full ahead.</summary>
    public float DeviceThrottle { get; set; }

    /// <summary>Steering from the host's devices, -1 full left .. 1 full right.</summary>
    public float DeviceSteer { get; set; }

    /// <summary>
    /// The on-screen controls, while one is held (null when none is): a pointer on the lever or the pad wins over
    /// the keys and the pad, and letting go hands back to them.
    /// </summary>
    public float? TouchThrottle { get; set; }
    public float? TouchSteer { get; set; }

    /// <summary>
    /// Values a script (or the autopilot) holds until changed; they win over every device while set, and no device
    /// clears them.
    /// </summary>
    public float? ScriptThrottle { get; set; }
    public float? ScriptSteer { get; set; }

    public float Throttle => Math.Clamp(ScriptThrottle ?? TouchThrottle ?? DeviceThrottle, -1f, 1f);
    public float Steer => Math.Clamp(ScriptSteer ?? TouchSteer ?? DeviceSteer, -1f, 1f);

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }

    public bool GetKey(string key) => _held.Contains(key);
    public bool GetKeyDown(string key) => _down.Contains(key);
    public bool GetKeyUp(string key) => _up.Contains(key);
    public IReadOnlyCollection<string> HeldKeys => _held;

    /// <summary>The keys that went down this frame.</summary>
    public IReadOnlyCollection<string> KeysDown => _down;

    public void SetKey(string key, bool down)
    {
        if (down) { if (_held.Add(key)) _down.Add(key); }
        else if (_held.Remove(key)) _up.Add(key);
    }

    public void QueuePointer(PointerEventKind kind, Vector2 position) => _pointer.Enqueue(new PointerEvent(kind, position));

    internal bool TryDequeuePointer(out PointerEvent e)
    {
        if (!_pointer.TryDequeue(out e)) return false;
        PointerPosition = e.Position;
        if (e.Kind == PointerEventKind.Down) PointerHeld = true;
        else if (e.Kind == PointerEventKind.Up) PointerHeld = false;
        return true;
    }

    /// <summary>Forgets the edges of this frame; held keys stay held.</summary>
    internal void EndFrame()
    {
        _down.Clear();
        _up.Clear();
    }
}
