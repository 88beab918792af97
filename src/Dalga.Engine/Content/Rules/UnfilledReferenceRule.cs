namespace Dalga.Engine.Content.Rules;

/// <summary>
/// A [SceneRef] member of a component that some scene places, which no scene fills and which is not marked
/// optional. Components that no scene places are left alone: there is nothing for content to fill yet.
/// </summary>
public sealed class UnfilledReferenceRule : ISceneRule
{
    const int PlacesShown = 3;

    public string Name => "UnfilledReference";

    public void Check(SceneCheck check)
    {
        var result = check.Result;
        foreach (var field in SceneValidator.Unfilled(result, check.Assemblies))
        {
            var places = result.Components.Where(c => field.DeclaringType.IsAssignableFrom(c.Type)).ToList();
            if (places.Count == 0) continue;
            var first = places[0];
            var shown = string.Join(", ", places.Take(PlacesShown).Select(p => $"{p.Scene} {p.ObjectPath}"));
            if (places.Count > PlacesShown) shown += $" and {places.Count - PlacesShown} more";
            string type = field.DeclaringType.Name;
            check.Report(first.Scene,
                $"{SceneCheck.Where(first.File, first.ObjectPath, $"{type}.{field.Member}")}: no scene fills this reference ({type} is on {shown}); "
                + $"give it a path, or mark it [SceneRef(Optional = true)] if {type} works without it");
        }
    }
}
