namespace Dalga.Packages.ColorPicking;

/// <summary>A part of a <see cref="ColorPicker"/> that takes pointer presses and drags.</summary>
public sealed class ColorPickerArea : Behaviour, IPointerHandler
{
    public ColorPickerAreaKind Kind;
    public ColorPicker? Picker;

    public bool AcceptsPointer => Picker is { IsActiveAndEnabled: true } && IsActiveAndEnabled;

    public void OnPointerDown(Vector2 canvasPoint) => Apply(canvasPoint);
    public void OnPointerDrag(Vector2 canvasPoint) => Apply(canvasPoint);
    public void OnPointerUp(Vector2 canvasPoint, bool inside) => Apply(canvasPoint);

    /// <summary>The point as fractions of this area from its top left corner, clamped to the area.</summary>
    public Vector2 Fraction(Vector2 canvasPoint)
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var engine = GameObject.Scene?.Engine;
        if (rt is null || engine is null) return Vector2.Zero;
        var r = rt.GetCanvasRect(engine.UI.CanvasSize);
        float u = r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0;
        float v = r.Height > 0 ? (canvasPoint.Y - r.Y) / r.Height : 0;
        return new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
    }

    void Apply(Vector2 canvasPoint)
    {
        if (Picker is null) return;
        var f = Fraction(canvasPoint);
        if (Kind == ColorPickerAreaKind.Hue) Picker.SetHsv(f.Y, Picker.Saturation, Picker.Value);
        else Picker.SetHsv(Picker.Hue, f.X, 1f - f.Y);
    }
}
