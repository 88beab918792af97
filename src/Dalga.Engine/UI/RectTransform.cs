namespace Dalga.Engine;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in reference-canvas pixels with the origin
/// at the top left and y growing downwards. Anchors and pivot are fractions of the parent (0..1).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size beyond the span of the anchors (the full size when both anchors coincide).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
    }

    /// <summary>The element's rectangle on the canvas (x, y of the top left corner, width, height).</summary>
    public UIRect GetCanvasRect(Vector2 canvasSize)
    {
        UIRect parentRect = new(0, 0, canvasSize.X, canvasSize.Y);
        var p = transform.parent;
        if (p is not null && p.gameObject.GetComponent<Canvas>() is null && p.gameObject.GetComponent<RectTransform>() is { } pr)
            parentRect = pr.GetCanvasRect(canvasSize);
        var size = new Vector2(parentRect.Width, parentRect.Height) * (anchorMax - anchorMin) + sizeDelta;
        var anchorRef = new Vector2(parentRect.X, parentRect.Y)
            + new Vector2(parentRect.Width, parentRect.Height) * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var pivotPos = anchorRef + anchoredPosition;
        var scale = transform.localScale;
        size *= new Vector2(scale.X, scale.Y);
        var min = pivotPos - size * pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>A rectangle on the reference canvas.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
