namespace Dalga.Engine.Content.Rules;

/// <summary>
/// Materials a scene names that neither its own files nor the game's code define. The loader finds them in a
/// run where another scene defined them first, and refuses the scene when the game starts in it.
/// </summary>
public sealed class UnknownMaterialRule : ISceneRule
{
    public string Name => "UnknownMaterial";

    public bool NeedsAssets => true;

    public void Check(SceneCheck check)
    {
        var result = check.Result;
        foreach (var use in result.Assets)
        {
            if (use.Kind != AssetKind.Material || check.Assets!.Has(AssetKind.Material, use.Name)) continue;
            if (result.MaterialsDefinedBy(use.Scene).Contains(use.Name)) continue;
            var definers = result.Scenes.Where(s => result.MaterialsDefinedBy(s).Contains(use.Name)).ToList();
            string where = definers.Count == 0 ? "" : $" (only {SceneRules.List(definers)} define{(definers.Count == 1 ? "s" : "")} it)";
            check.ReportOnce(use.Scene,
                $"{SceneCheck.Where(use.File, use.ObjectPath, use.Member)}: no file of scene {use.Scene} defines the material '{use.Name}'{where}, "
                + $"so the scene loads only after one that does; define it under \"materials\" in {use.Scene}.json or one of its includes");
        }
    }
}
