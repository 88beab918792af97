using Dalga.Desktop.Input;
using Raylib_cs;

namespace Dalga.Desktop.Tests.Input;

/// <summary>A device recording: what happened between two frames, handed over at the next poll.</summary>
internal sealed class ScriptedInputSource : IInputSource
{
    readonly List<DeviceEvent> _pending = new();

    public Vector2 MousePosition { get; set; } = new(float.NaN);
    public bool GamepadAvailable { get; set; }
    public Dictionary<GamepadAxis, float> Axes { get; } = new();

    public ScriptedInputSource Then(params DeviceEvent[] events)
    {
        _pending.AddRange(events);
        return this;
    }

    /// <summary>A key pressed and let go before the next frame.</summary>
    public ScriptedInputSource Tap(KeyboardKey key) => Then(DeviceEvent.KeyDown(key), DeviceEvent.KeyUp(key));

    public void ReadEvents(List<DeviceEvent> events)
    {
        events.AddRange(_pending);
        _pending.Clear();
    }

    public float GamepadAxis(GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : 0f;
}
