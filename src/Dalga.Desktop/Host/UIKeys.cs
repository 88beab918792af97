using Dalga.Engine.Settings;

namespace Dalga.Desktop.Host;

/// <summary>
/// What a key press does to the interface, the same from the keyboard and from a script: a button with that
/// hotkey is pressed (Escape for the visible pause button); otherwise Tab moves the focus in reading order,
/// Enter or Space presses the focused button, Escape presses the page's back button, and on a menu that
/// asks for it the arrows move the focus too. While a page waits for a key to bind, no key reaches a button.
/// </summary>
public static class UIKeys
{
    public static bool Press(GameEngine engine, string key)
    {
        var ui = engine.UI;
        if (ui.KeyCaptureActive) return false;
        if (ui.PressHotkey(key)) return true;
        if (engine.Settings.IsBound(DriveAction.Pause, key)) return Pause(engine);
        switch (key)
        {
            case "Tab": return ui.FocusNext(backwards: engine.Input.GetKey("LeftShift") || engine.Input.GetKey("RightShift")) is not null;
            case "Return" or "Enter" or "KeypadEnter" or "Space": return FollowPage(ui, ui.PressFocused());
            case "Escape":
            {
                bool keyboardUser = ui.Focused is not null;
                return FollowPage(ui, ui.PressBack(), keyboardUser);
            }
            case "DownArrow" or "RightArrow": return ui.ArrowsMoveFocus && ui.FocusNext() is not null;
            case "UpArrow" or "LeftArrow": return ui.ArrowsMoveFocus && ui.FocusNext(backwards: true) is not null;
            default: return false;
        }
    }

    // A press that switched pages hid the focused button; a player on the keys gets the new page's first one.
    static bool FollowPage(UISystem ui, bool pressed, bool keyboardUser = true)
    {
        if (pressed && keyboardUser && ui.Focused is null) ui.FocusNext();
        return pressed;
    }

    /// <summary>The pad's D-pad moves the focus on every page that has buttons.</summary>
    public static bool MoveFocus(GameEngine engine, bool backwards)
        => !engine.UI.KeyCaptureActive && engine.UI.FocusNext(backwards) is not null;

    /// <summary>A key bound to pause presses the visible pause button (the one that answers to Escape), and no back button.</summary>
    public static bool Pause(GameEngine engine)
        => !engine.UI.KeyCaptureActive && engine.UI.PressHotkey("Escape");
}
