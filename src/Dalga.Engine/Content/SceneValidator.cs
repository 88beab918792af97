using System.Reflection;
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// Checks content as content: builds every scene of a folder without waking it (no game code runs), then runs
/// every <see cref="ISceneRule"/> of the engine and of the scenes' component assemblies over what the scenes hold.
/// Every finding names the file, the object and the field, so a scene can be fixed from the message alone.
/// </summary>
public static class SceneValidator
{
    /// <summary>
    /// Validates every scene of <paramref name="provider"/>'s folder, and also every file that other files include
    /// but that is written as a scene, so such a file is reported instead of silently left out. Without
    /// <paramref name="assets"/> the asset rules do not run.
    /// </summary>
    public static SceneValidationResult ValidateAll(FileSceneProvider provider, IAssetCatalogue? assets = null)
    {
        var names = new List<string>(provider.SceneNames());
        if (Directory.Exists(provider.Root))
        {
            var scan = IncludeScanner.Scan(provider.Root);
            foreach (var file in scan.IncludedBy.Keys)
            {
                if (file.Contains('/') || !scan.WithFormat.Contains(file) || !file.EndsWith(".json", StringComparison.Ordinal)) continue;
                var name = file[..^".json".Length];
                if (FileSceneProvider.IsValidSceneName(name) && !names.Contains(name)) names.Add(name);
            }
        }
        names.Sort(StringComparer.Ordinal);
        return Validate(provider, names, assets);
    }

    /// <summary>Loads these scenes into a scratch engine that is thrown away afterwards, then runs every rule it can.</summary>
    public static SceneValidationResult Validate(FileSceneProvider provider, IEnumerable<string> sceneNames, IAssetCatalogue? assets = null)
    {
        var result = new SceneValidationResult();
        var previous = GameEngine.Current;
        var engine = new GameEngine(new EngineOptions { LogToConsole = false, CaptureLog = true }, provider);
        try
        {
            // Materials the game's code defines exist before any scene loads.
            if (assets is not null)
                foreach (var material in assets.Names(AssetKind.Material)) engine.Materials.Define(material, Color.White);
            foreach (var name in sceneNames)
            {
                result._scenes.Add(name);
                if (!provider.HasScene(name))
                {
                    Refused(result, name, $"{name}.json: there is no such scene file in {provider.Root}");
                    continue;
                }
                var report = new SceneLoadReport();
                var scene = new Scene(name, engine);
                try
                {
                    provider.Build(name, scene, report);
                    result._references.AddRange(report.References);
                    result._calls.AddRange(report.Calls);
                    result._components.AddRange(report.Components);
                    result._assets.AddRange(report.Assets);
                    result._definedMaterials[name] = new HashSet<string>(report.DefinedMaterials, StringComparer.Ordinal);
                }
                catch (SceneLoadException e)
                {
                    Refused(result, name, e.Message);
                }
            }
            // The rules run while the scenes' objects are still there to be looked at.
            foreach (var rule in SceneRules.Discover(provider.Assemblies))
            {
                if (rule.NeedsAssets && assets is null) continue;
                result._checked.Add(rule.Name);
                rule.Check(new SceneCheck(rule, provider, assets, result));
            }
        }
        finally
        {
            engine.Dispose();
            previous?.MakeCurrent();
        }
        return result;
    }

    static void Refused(SceneValidationResult result, string scene, string message) => result._errors.Add((scene, message));

    /// <summary>Every member marked [SceneRef] in the component classes of these assemblies.</summary>
    public static IReadOnlyList<SceneRefField> FindSceneRefFields(IEnumerable<Assembly> assemblies)
    {
        var list = new List<SceneRefField>();
        foreach (var type in new ComponentTypes(assemblies).All.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var slot in TypeShape.Of(type).Members)
                if (slot.IsSceneRef && slot.DeclaringType == type)
                    list.Add(new SceneRefField(type, slot.Name, slot.ValueType, slot.IsOptionalRef));
        return list;
    }

    /// <summary>The [SceneRef] members of these assemblies, optional ones left out, that no scene of <paramref name="result"/> fills.</summary>
    public static IReadOnlyList<SceneRefField> Unfilled(SceneValidationResult result, IEnumerable<Assembly> assemblies)
    {
        var unfilled = new List<SceneRefField>();
        foreach (var f in FindSceneRefFields(assemblies))
            if (!f.Optional && !result.Fills(f.DeclaringType, f.Member)) unfilled.Add(f);
        return unfilled;
    }
}
