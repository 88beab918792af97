using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

/// <summary>
/// A rule that lives in this assembly, as a game's own rules live in the game's: the validator finds it by
/// reflection beside the engine's. It objects to components on objects named "Planted", which no other fixture uses.
/// </summary>
public sealed class PlantedNameRule : ISceneRule
{
    public string Name => "PlantedName";

    public void Check(SceneCheck check)
    {
        foreach (var c in check.Result.Components)
            if (c.ObjectPath.EndsWith("/Planted", StringComparison.Ordinal))
                check.ReportOnce(c.Scene, $"{SceneCheck.Where(c.File, c.ObjectPath, c.Type.Name)}: planted here");
    }
}
