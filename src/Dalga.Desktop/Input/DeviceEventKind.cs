namespace Dalga.Desktop.Input;

/// <summary>What happened to a key, a mouse button or a gamepad button.</summary>
internal enum DeviceEventKind
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    PadDown,
    PadUp,
}
