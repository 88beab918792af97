using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>A pressable UI element; a click runs its onClick calls.</summary>
public sealed class Button : Behaviour, IPointerHandler
{
    public bool Interactable { get; set; } = true;
    public UIEvent OnClick { get; } = new();

    /// <summary>The graphic tinted by the button's state; by default the image on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>A key that presses this button while it is visible, such as "Escape" for a pause button.</summary>
    public string Hotkey { get; set; } = "";

    /// <summary>Marks the page's back button, which Esc and the pad's B press while it is visible.</summary>
    public bool IsBackButton { get; set; }

    public bool IsPressed { get; internal set; }

    public Graphic? Graphic => TargetGraphic ?? GameObject.GetComponent<Graphic>();

    public bool AcceptsPointer => Interactable && IsActiveAndEnabled;

    /// <summary>
    /// A locked button that the keyboard focus still stops on, so that the page can say why it is locked
    /// (a level button before its level is open). Pressing it does nothing.
    /// </summary>
    public bool FocusableWhenLocked { get; set; }

    public bool AcceptsFocus => IsActiveAndEnabled && (Interactable || FocusableWhenLocked);

    /// <summary>The tint the renderer applies for the current state.</summary>
    public Color CurrentTint(bool hovered)
        => !Interactable ? DisabledColor : IsPressed ? PressedColor : hovered ? HighlightedColor : NormalColor;

    /// <summary>Presses the button as a user would; returns false when it is hidden or not interactable.</summary>
    public bool Press()
    {
        if (!AcceptsPointer) return false;
        GameObject.Scene?.Engine.Audio.CountButtonPress();
        OnClick.Invoke();
        return true;
    }

    void IPointerHandler.OnPointerDown(Vector2 p) => IsPressed = true;
    void IPointerHandler.OnPointerDrag(Vector2 p) { }
    // The interface pass presses the button on a release over it, so that it can tell whether the press
    // changed the page (and hold back the rest of the gesture).
    void IPointerHandler.OnPointerUp(Vector2 p, bool inside) => IsPressed = false;
}
