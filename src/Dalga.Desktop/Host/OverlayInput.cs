namespace Dalga.Desktop.Host;

/// <summary>The device state an overlay reads, in window pixels.</summary>
public readonly record struct OverlayInput(Vector2 Pointer, bool PointerPressed, bool PointerReleased, bool EscapePressed, bool EnterPressed, float UnscaledDelta);
