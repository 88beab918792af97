using Raylib_cs;

namespace Dalga.Desktop.Input;

/// <summary>
/// Where <see cref="DeviceInput"/> gets the devices from: the window's devices, or a test's recording. The
/// source latches what happened between two frames, so a press and its release inside one frame both arrive.
/// </summary>
internal interface IInputSource
{
    /// <summary>Appends every press and release since the last call, each key's and button's in the order they happened.</summary>
    void ReadEvents(List<DeviceEvent> events);

    /// <summary>The pointer in window pixels; NaN while the window has not seen it.</summary>
    Vector2 MousePosition { get; }

    bool GamepadAvailable { get; }

    /// <summary>An axis of the first gamepad as the pad reports it (triggers rest at -1).</summary>
    float GamepadAxis(GamepadAxis axis);
}
