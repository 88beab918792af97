using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>Receives pointer presses on a UI element.</summary>
public interface IPointerHandler
{
    /// <summary>Whether presses are taken now (a disabled button still blocks what lies beneath).</summary>
    bool AcceptsPointer { get; }
    void OnPointerDown(Vector2 canvasPoint);
    void OnPointerDrag(Vector2 canvasPoint);
    void OnPointerUp(Vector2 canvasPoint, bool inside);
}
