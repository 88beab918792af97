namespace Dalga.Engine.Core;

/// <summary>
/// Every key name under which a key can reach the input state (the names common engines give them): the
/// letters, "Alpha0" to "Alpha9", "F1" to "F12", the arrows, Escape, Return, KeypadEnter, Space, Tab and the
/// editing and modifier keys. A host maps its devices' keys onto these; a hotkey or a binding names one of them.
/// </summary>
public static class InputKeys
{
    public static readonly IReadOnlyList<string> Names = Build();

    static readonly HashSet<string> _known = new(Names, StringComparer.Ordinal);

    static string[] Build()
    {
        var list = new List<string>();
        for (char c = 'A'; c <= 'Z'; c++) list.Add(c.ToString());
        for (int d = 0; d <= 9; d++) list.Add("Alpha" + d);
        for (int f = 1; f <= 12; f++) list.Add("F" + f);
        list.AddRange(new[]
        {
            "UpArrow", "DownArrow", "LeftArrow", "RightArrow", "Escape", "Return", "KeypadEnter", "Space", "Tab",
            "Backspace", "Delete", "Insert", "Home", "End", "PageUp", "PageDown",
            "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt",
        });
        return list.ToArray();
    }

    /// <summary>Whether the name is one of <see cref="Names"/>, spelt as it is there.</summary>
    public static bool IsKnown(string name) => _known.Contains(name);
}
