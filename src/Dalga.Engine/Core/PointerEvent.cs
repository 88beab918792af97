namespace Dalga.Engine.Core;

/// <summary>One pointer event in reference-canvas pixels (origin top left, y down).</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
