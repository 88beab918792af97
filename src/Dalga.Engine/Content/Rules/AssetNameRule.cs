namespace Dalga.Engine.Content.Rules;

/// <summary>Names of one kind of asset (meshes, sprites, sounds) that the game's catalogue does not have.</summary>
public abstract class AssetNameRule : ISceneRule
{
    readonly AssetKind _kind;
    readonly string _what;

    protected AssetNameRule(AssetKind kind, string what)
    {
        _kind = kind;
        _what = what;
    }

    public abstract string Name { get; }

    public bool NeedsAssets => true;

    public void Check(SceneCheck check)
    {
        var assets = check.Assets!;
        // An empty name means "none".
        foreach (var use in check.Result.Assets)
        {
            if (use.Kind != _kind || use.Name.Length == 0 || assets.Has(use.Kind, use.Name)) continue;
            check.ReportOnce(use.Scene,
                $"{SceneCheck.Where(use.File, use.ObjectPath, use.Member)}: the game has no {_what} '{use.Name}'{SceneRules.Hint(use.Name, assets.Names(use.Kind))}");
        }
    }
}
