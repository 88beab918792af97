namespace Dalga.Engine;

/// <summary>Receives pointer presses on a UI element.</summary>
public interface IPointerHandler
{
    /// <summary>Whether presses are taken now (a disabled button still blocks what lies beneath).</summary>
    bool AcceptsPointer { get; }
    void OnPointerDown(Vector2 canvasPoint);
    void OnPointerDrag(Vector2 canvasPoint);
    void OnPointerUp(Vector2 canvasPoint, bool inside);
}

/// <summary>A pressable UI element; a click runs its onClick calls.</summary>
public sealed class Button : Behaviour, IPointerHandler
{
    public bool interactable { get; set; } = true;
    public UIEvent onClick { get; } = new();

    /// <summary>The graphic tinted by the button's state; by default the image on the same object.</summary>
    public Graphic? targetGraphic { get; set; }

    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1);
    public Color pressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>A key that presses this button while it is visible, such as "Escape" for a pause button.</summary>
    public string hotkey { get; set; } = "";

    public bool isPressed { get; internal set; }

    public Graphic? graphic => targetGraphic ?? gameObject.GetComponent<Graphic>();

    public bool AcceptsPointer => interactable && isActiveAndEnabled;

    /// <summary>The tint the renderer applies for the current state.</summary>
    public Color CurrentTint(bool hovered)
        => !interactable ? disabledColor : isPressed ? pressedColor : hovered ? highlightedColor : normalColor;

    /// <summary>Presses the button as a user would; returns false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!AcceptsPointer) return false;
        onClick.Invoke();
        return true;
    }

    void IPointerHandler.OnPointerDown(Vector2 p) => isPressed = true;
    void IPointerHandler.OnPointerDrag(Vector2 p) { }
    void IPointerHandler.OnPointerUp(Vector2 p, bool inside)
    {
        isPressed = false;
        if (inside) Press();
    }
}
