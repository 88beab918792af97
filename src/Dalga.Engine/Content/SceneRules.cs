using System.Reflection;

namespace Dalga.Engine.Content;

/// <summary>The validator's rules past loading, each over what the loaded scenes recorded.</summary>
internal static class SceneRules
{
    const int PlacesShown = 3;

    /// <summary>A file that other files include but that is written as a scene: loading it by name gives a second, unintended scene.</summary>
    public static void IncludedScene(FileSceneProvider provider, SceneValidationResult result)
    {
        result._checked.Add(SceneRule.IncludedScene);
        if (!Directory.Exists(provider.Root)) return;
        var scan = IncludeScanner.Scan(provider.Root);
        foreach (var scene in result._scenes)
        {
            var file = scene + ".json";
            if (!scan.WithFormat.Contains(file) || !scan.IncludedBy.TryGetValue(file, out var by)) continue;
            Add(result, SceneRule.IncludedScene, scene,
                $"{file}: included by {List(by)}, and also a scene of its own (it has \"format\"); "
                + "a shared part leaves out \"format\" so it cannot be loaded by name, and a scene is included by no file");
        }
    }

    /// <summary>
    /// A [SceneRef] member of a component that some scene places, which no scene fills and which is not marked
    /// optional. Components that no scene places are left alone: there is nothing for content to fill yet.
    /// </summary>
    public static void UnfilledReference(IEnumerable<Assembly> assemblies, SceneValidationResult result)
    {
        result._checked.Add(SceneRule.UnfilledReference);
        foreach (var field in SceneValidator.Unfilled(result, assemblies))
        {
            var places = result._components.FindAll(c => field.DeclaringType.IsAssignableFrom(c.Type));
            if (places.Count == 0) continue;
            var first = places[0];
            var shown = string.Join(", ", places.Take(PlacesShown).Select(p => $"{p.Scene} {p.ObjectPath}"));
            if (places.Count > PlacesShown) shown += $" and {places.Count - PlacesShown} more";
            string type = field.DeclaringType.Name;
            Add(result, SceneRule.UnfilledReference, first.Scene,
                $"{first.File}, object {first.ObjectPath}, {type}.{field.Member}: no scene fills this reference ({type} is on {shown}); "
                + $"give it a path, or mark it [SceneRef(Optional = true)] if {type} works without it");
        }
    }

    /// <summary>Mesh, sprite and sound names that the game's catalogue does not have.</summary>
    public static void UnknownAssets(IAssetCatalogue assets, SceneValidationResult result)
    {
        result._checked.Add(SceneRule.UnknownMesh);
        result._checked.Add(SceneRule.UnknownSprite);
        result._checked.Add(SceneRule.UnknownSound);
        foreach (var use in result._assets)
        {
            if (use.Kind == AssetKind.Material || use.Name.Length == 0 || assets.Has(use.Kind, use.Name)) continue;
            var (rule, what) = use.Kind switch
            {
                AssetKind.Mesh => (SceneRule.UnknownMesh, "mesh"),
                AssetKind.Sprite => (SceneRule.UnknownSprite, "sprite"),
                _ => (SceneRule.UnknownSound, "sound"),
            };
            AddOnce(result, rule, use.Scene, $"{use.File}, object {use.ObjectPath}, {use.Member}: the game has no {what} '{use.Name}'{Hint(use.Name, assets.Names(use.Kind))}");
        }
    }

    /// <summary>
    /// Materials a scene names that neither its own files nor the game's code define. The loader finds them in a
    /// run where another scene defined them first, and refuses the scene when the game starts in it.
    /// </summary>
    public static void UnknownMaterial(IAssetCatalogue assets, SceneValidationResult result)
    {
        result._checked.Add(SceneRule.UnknownMaterial);
        foreach (var use in result._assets)
        {
            if (use.Kind != AssetKind.Material || assets.Has(AssetKind.Material, use.Name)) continue;
            if (result.MaterialsDefinedBy(use.Scene).Contains(use.Name)) continue;
            var definers = result._scenes.Where(s => result.MaterialsDefinedBy(s).Contains(use.Name)).ToList();
            string where = definers.Count == 0 ? "" : $" (only {List(definers)} define{(definers.Count == 1 ? "s" : "")} it)";
            AddOnce(result, SceneRule.UnknownMaterial, use.Scene,
                $"{use.File}, object {use.ObjectPath}, {use.Member}: no file of scene {use.Scene} defines the material '{use.Name}'{where}, "
                + $"so the scene loads only after one that does; define it under \"materials\" in {use.Scene}.json or one of its includes");
        }
    }

    static void Add(SceneValidationResult result, SceneRule rule, string scene, string message)
        => result._findings.Add(new SceneFinding(rule, scene, message));

    // A shared include is built into every scene that uses it; its fault is one fault.
    static void AddOnce(SceneValidationResult result, SceneRule rule, string scene, string message)
    {
        if (!result._findings.Exists(f => f.Rule == rule && f.Message == message)) Add(result, rule, scene, message);
    }

    static string List(IEnumerable<string> items)
    {
        var l = items.ToList();
        return l.Count <= 1 ? string.Concat(l) : string.Join(", ", l.Take(l.Count - 1)) + " and " + l[^1];
    }

    /// <summary>" (did you mean 'x'?)" for the closest known name within a few edits, else nothing.</summary>
    internal static string Hint(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = Distance(name, k);
            if (d < bestDistance || d == bestDistance && string.CompareOrdinal(k, best) < 0) { best = k; bestDistance = d; }
        }
        int allowed = Math.Max(2, name.Length / 3);
        return best is not null && bestDistance <= allowed ? $" (did you mean '{best}'?)" : "";
    }

    // Edits (insert, delete, replace, swap of neighbours) between two names, case-insensitively.
    static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        return d[a.Length, b.Length];
    }
}
