namespace Dalga.Engine.Content.Rules;

/// <summary>A file that other files include but that is written as a scene: loading it by name gives a second, unintended scene.</summary>
public sealed class IncludedSceneRule : ISceneRule
{
    public string Name => "IncludedScene";

    public void Check(SceneCheck check)
    {
        if (!Directory.Exists(check.Provider.Root)) return;
        var scan = IncludeScanner.Scan(check.Provider.Root);
        foreach (var scene in check.Result.Scenes)
        {
            var file = scene + ".json";
            if (!scan.WithFormat.Contains(file) || !scan.IncludedBy.TryGetValue(file, out var by)) continue;
            check.Report(scene,
                $"{file}: included by {SceneRules.List(by)}, and also a scene of its own (it has \"format\"); "
                + "a shared part leaves out \"format\" so it cannot be loaded by name, and a scene is included by no file");
        }
    }
}
