namespace Dalga.Desktop.Host;

/// <summary>
/// What a key press does to the interface, the same from the keyboard and from a script: a button with that
/// hotkey is pressed (Escape for the visible pause button); otherwise Tab moves the focus and Enter or Space
/// presses the focused button.
/// </summary>
public static class UIKeys
{
    public static bool Press(GameEngine engine, string key)
    {
        if (engine.UI.PressHotkey(key)) return true;
        switch (key)
        {
            case "Tab": return engine.UI.FocusNext(backwards: engine.Input.GetKey("LeftShift") || engine.Input.GetKey("RightShift")) is not null;
            case "Return" or "Enter" or "Space": return engine.UI.PressFocused();
            default: return false;
        }
    }
}
