namespace Dalga.Desktop.Input;

/// <summary>
/// One press or release. <see cref="Code"/> is the device's own number: a raylib keyboard key, mouse button
/// or gamepad button, by <see cref="Kind"/>.
/// </summary>
internal readonly record struct DeviceEvent(DeviceEventKind Kind, int Code)
{
    public static DeviceEvent KeyDown(Raylib_cs.KeyboardKey key) => new(DeviceEventKind.KeyDown, (int)key);
    public static DeviceEvent KeyUp(Raylib_cs.KeyboardKey key) => new(DeviceEventKind.KeyUp, (int)key);
    public static DeviceEvent MouseDown(Raylib_cs.MouseButton button) => new(DeviceEventKind.MouseDown, (int)button);
    public static DeviceEvent MouseUp(Raylib_cs.MouseButton button) => new(DeviceEventKind.MouseUp, (int)button);
    public static DeviceEvent PadDown(Raylib_cs.GamepadButton button) => new(DeviceEventKind.PadDown, (int)button);
    public static DeviceEvent PadUp(Raylib_cs.GamepadButton button) => new(DeviceEventKind.PadUp, (int)button);
}
