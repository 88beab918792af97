using System.Text.RegularExpressions;
using Dalga.Engine.Content;
using Dalga.Game.menus;
using Dalga.Game.mission;

namespace Dalga.Game.Content;

/// <summary>
/// The level wiring that a copied button or field gets wrong without any other check noticing: a level page
/// button ("Button12", "Level1") calls the Gecisler operation of its own level; each KayitUygula.ButtonN is the
/// button that opens level N; each Player.LevelN is the group named LevelN.
/// </summary>
public sealed partial class LevelButtonRule : ISceneRule
{
    public string Name => "LevelButton";

    [GeneratedRegex(@"^(?:Button|Level)(\d+)$")]
    private static partial Regex Numbered();

    public void Check(SceneCheck check)
    {
        var result = check.Result;
        // Which level each button object opens: (scene, object path) -> levels called.
        var opens = new Dictionary<(string, string), List<int>>();
        foreach (var call in result.Calls)
        {
            if (!typeof(Gecisler).IsAssignableFrom(call.TargetType) || call.Arg is not null || Number(call.Method) is not int level) continue;
            var key = (call.Scene, call.ObjectPath);
            if (!opens.TryGetValue(key, out var list)) opens[key] = list = new List<int>();
            list.Add(level);
            if (Number(LastName(call.ObjectPath)) is int own && own != level)
                check.ReportOnce(call.Scene,
                    $"{SceneCheck.Where(call.File, call.ObjectPath, $"Button.{call.Event}")}: the button of level {own} calls Gecisler.{call.Method}, which opens level {level}; the level-{own} button calls Gecisler.Level{own}");
        }

        foreach (var r in result.References)
        {
            if (Number(r.Member) is not int level) continue;
            string target = r.Value.Split(':')[0];
            string field = $"{r.DeclaringType.Name}.{r.Member}";
            if (r.DeclaringType == typeof(KayitUygula))
            {
                opens.TryGetValue((r.Scene, target), out var levels);
                if (levels is null || levels.Count == 0)
                    check.ReportOnce(r.Scene, $"{SceneCheck.Where(r.File, r.ObjectPath, field)}: {target} opens no level; it is the button that calls Gecisler.Level{level}");
                else if (!levels.Contains(level))
                    check.ReportOnce(r.Scene, $"{SceneCheck.Where(r.File, r.ObjectPath, field)}: {target} opens level {string.Join(", ", levels)}, not level {level}");
            }
            else if (r.DeclaringType == typeof(Player) && r.Member.StartsWith("Level", StringComparison.Ordinal) && LastName(target) != r.Member)
            {
                check.ReportOnce(r.Scene, $"{SceneCheck.Where(r.File, r.ObjectPath, field)}: refers to {target}; the group of level {level} is named {r.Member}");
            }
        }
    }

    static string LastName(string path) => path[(path.LastIndexOf('/') + 1)..];

    static int? Number(string name)
    {
        var m = Numbered().Match(name);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, out int n) ? n : null;
    }
}
