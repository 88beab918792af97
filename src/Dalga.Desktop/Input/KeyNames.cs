/*
 * Pairs raylib keys with the engine's key names in one list, built once. DeviceInput and
 * RaylibInputSource size their held-key arrays by it and use a key's position as its index, so a
 * key missing here is dropped by both.
 */
using Raylib_cs;

namespace Dalga.Desktop.Input;

/// <summary>The names under which keys reach the engine's input state (the names common engines give them).</summary>
internal static class KeyNames
{
    /// <summary>
    /// List each key once: the lookups from key code to position keep only the last entry of a
    /// repeated key.
    /// </summary>
    public static readonly (KeyboardKey Key, string Name)[] Table = Build();

    static (KeyboardKey, string)[] Build()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, k.ToString()));
        // Counts on consecutive digit codes: d = 7 gives Zero + 7, named "Alpha7".
        for (int d = 0; d <= 9; d++) list.Add((KeyboardKey.Zero + d, "Alpha" + d));
        for (int f = 1; f <= 12; f++) list.Add((KeyboardKey.F1 + (f - 1), "F" + f));
        // DeviceInput checks for the "Arrow" ending to leave these keys out of its UiPresses
        // count.
        list.Add((KeyboardKey.Up, "UpArrow"));
        list.Add((KeyboardKey.Down, "DownArrow"));
        list.Add((KeyboardKey.Left, "LeftArrow"));
        list.Add((KeyboardKey.Right, "RightArrow"));
        list.Add((KeyboardKey.Escape, "Escape"));
        // The gamepad's RightFaceDown button is queued under this same name.
        list.Add((KeyboardKey.Enter, "Return"));
        list.Add((KeyboardKey.KpEnter, "KeypadEnter"));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Delete, "Delete"));
        list.Add((KeyboardKey.Insert, "Insert"));
        list.Add((KeyboardKey.Home, "Home"));
        list.Add((KeyboardKey.End, "End"));
        list.Add((KeyboardKey.PageUp, "PageUp"));
        list.Add((KeyboardKey.PageDown, "PageDown"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.RightControl, "RightControl"));
        list.Add((KeyboardKey.LeftAlt, "LeftAlt"));
        list.Add((KeyboardKey.RightAlt, "RightAlt"));
        return list.ToArray();
    }
}
