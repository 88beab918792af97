using Dalga.Engine.Content;
using Dalga.Engine.Settings;
using Dalga.Game.mission;

namespace Dalga.Game.Content;

/// <summary>A key hint whose template names, in braces, something that is no driving action: the label would show the braces.</summary>
public sealed class KeyHintRule : ISceneRule
{
    public string Name => "KeyHint";

    public void Check(SceneCheck check)
    {
        foreach (var placed in check.Result.Components)
        {
            if (placed.Instance is not KeyHint hint || KeyHint.FirstUnknownToken(hint.Template) is not { } token) continue;
            check.ReportOnce(placed.Scene,
                $"{SceneCheck.Where(placed.File, placed.ObjectPath, "KeyHint.Template")}: '{{{token}}}' names no driving action; the actions are {string.Join(", ", PlayerSettings.Actions)}");
        }
    }
}
