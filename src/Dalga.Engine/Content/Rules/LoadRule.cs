namespace Dalga.Engine.Content.Rules;

/// <summary>Anything the loader refuses (bad JSON, unknown type, field, method or path, wrong value, ...).</summary>
public sealed class LoadRule : ISceneRule
{
    public string Name => "Load";

    public void Check(SceneCheck check)
    {
        foreach (var (scene, message) in check.Result.Errors) check.Report(scene, message);
    }
}
