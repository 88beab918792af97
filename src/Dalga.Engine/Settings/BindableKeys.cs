namespace Dalga.Engine.Settings;

/// <summary>
/// The keys a player may bind, by the names under which they reach the input state, and the keys that stay
/// with the menus and the window (Esc, Enter, Space, Tab, F11) and can never be bound.
/// </summary>
public static class BindableKeys
{
    public static readonly IReadOnlyList<string> All = Build();

    public static readonly IReadOnlyList<string> Reserved = new[] { "Escape", "Return", "KeypadEnter", "Space", "Tab", "F11" };

    static string[] Build()
    {
        var list = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        for (int d = 0; d <= 9; d++) list.Add("Alpha" + d);
        for (int f = 1; f <= 12; f++) if (f != 11) list.Add("F" + f);
        list.AddRange(new[]
        {
            "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Backspace", "Delete", "Insert", "Home", "End",
            "PageUp", "PageDown", "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        });
        return list.ToArray();
    }

    public static bool IsBindable(string key)
    {
        foreach (var k in All) if (string.Equals(k, key, StringComparison.Ordinal)) return true;
        return false;
    }

    public static bool IsReserved(string key)
    {
        foreach (var k in Reserved) if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>How a key is written on the settings page: "Up" for UpArrow, "1" for Alpha1, "Left Shift".</summary>
    public static string DisplayName(string key)
    {
        if (string.IsNullOrEmpty(key)) return "-";
        if (key.EndsWith("Arrow", StringComparison.Ordinal)) return key[..^5];
        if (key.StartsWith("Alpha", StringComparison.Ordinal) && key.Length == 6) return key[5..];
        foreach (var side in new[] { "Left", "Right" })
            if (key.StartsWith(side, StringComparison.Ordinal) && key.Length > side.Length && !key.EndsWith("Arrow", StringComparison.Ordinal))
                return side + " " + (key[side.Length..] == "Control" ? "Ctrl" : key[side.Length..]);
        return key switch
        {
            "PageUp" => "Page Up",
            "PageDown" => "Page Down",
            "Escape" => "Esc",
            "Return" => "Enter",
            _ => key,
        };
    }

    public static string DisplayName(DriveAction action) => action switch
    {
        DriveAction.Throttle => "Throttle",
        DriveAction.Reverse => "Reverse",
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Pause => "Pause",
        _ => action.ToString(),
    };
}
