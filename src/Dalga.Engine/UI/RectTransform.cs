using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in reference-canvas pixels with the origin
/// at the top left and y growing downwards. Anchors and pivot are fractions of the parent (0..1).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The element's rectangle on the canvas (x, y of the top left corner, width, height).</summary>
    public UIRect GetCanvasRect(Vector2 canvasSize)
    {
        UIRect parentRect = new(0, 0, canvasSize.X, canvasSize.Y);
        var p = Transform.Parent;
        if (p is not null && p.GameObject.GetComponent<Canvas>() is null && p.GameObject.GetComponent<RectTransform>() is { } pr)
            parentRect = pr.GetCanvasRect(canvasSize);
        var size = new Vector2(parentRect.Width, parentRect.Height) * (AnchorMax - AnchorMin) + SizeDelta;
        var anchorRef = new Vector2(parentRect.X, parentRect.Y)
            + new Vector2(parentRect.Width, parentRect.Height) * Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var pivotPos = anchorRef + AnchoredPosition;
        var scale = Transform.LocalScale;
        size *= new Vector2(scale.X, scale.Y);
        var min = pivotPos - size * Pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }
}
