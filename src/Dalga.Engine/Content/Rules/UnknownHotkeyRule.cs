using Dalga.Engine.Core;
using Dalga.Engine.UI;

namespace Dalga.Engine.Content.Rules;

/// <summary>A button hotkey that names no key the input knows: the button could never be pressed by it.</summary>
public sealed class UnknownHotkeyRule : ISceneRule
{
    public string Name => "UnknownHotkey";

    public void Check(SceneCheck check)
    {
        foreach (var placed in check.Result.Components)
        {
            if (placed.Instance is not Button button || button.Hotkey.Length == 0 || InputKeys.IsKnown(button.Hotkey)) continue;
            string key = button.Hotkey;
            check.ReportOnce(placed.Scene,
                $"{SceneCheck.Where(placed.File, placed.ObjectPath, "Button.Hotkey")}: '{key}' is not a key the input knows{SceneRules.Hint(key, InputKeys.Names)}");
        }
    }
}
