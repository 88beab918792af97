using System.Reflection;
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// Checks content as content: builds every scene of a folder without waking it (no game code runs), and lists
/// the [SceneRef] members the scenes fill, so tests can compare them with the members the code marks.
/// </summary>
public static class SceneValidator
{
    /// <summary>Loads every scene of <paramref name="provider"/>'s folder into a scratch engine that is thrown away afterwards.</summary>
    public static SceneValidationResult ValidateAll(FileSceneProvider provider) => Validate(provider, provider.SceneNames());

    public static SceneValidationResult Validate(FileSceneProvider provider, IEnumerable<string> sceneNames)
    {
        var result = new SceneValidationResult();
        var previous = GameEngine.Current;
        var engine = new GameEngine(new EngineOptions { LogToConsole = false, CaptureLog = true }, provider);
        try
        {
            foreach (var name in sceneNames)
            {
                result._scenes.Add(name);
                if (!provider.HasScene(name))
                {
                    result._errors.Add((name, $"{name}.json: there is no such scene file in {provider.Root}"));
                    continue;
                }
                var report = new SceneLoadReport();
                var scene = new Scene(name, engine);
                try
                {
                    provider.Build(name, scene, report);
                    result._references.AddRange(report.References);
                    result._calls.AddRange(report.Calls);
                }
                catch (SceneLoadException e)
                {
                    result._errors.Add((name, e.Message));
                }
            }
        }
        finally
        {
            engine.Dispose();
            previous?.MakeCurrent();
        }
        return result;
    }

    /// <summary>Every member marked [SceneRef] in the component classes of these assemblies.</summary>
    public static IReadOnlyList<SceneRefField> FindSceneRefFields(IEnumerable<Assembly> assemblies)
    {
        var list = new List<SceneRefField>();
        foreach (var type in new ComponentTypes(assemblies).All.OrderBy(t => t.FullName, StringComparer.Ordinal))
            foreach (var slot in TypeShape.Of(type).Members)
                if (slot.IsSceneRef && slot.DeclaringType == type)
                    list.Add(new SceneRefField(type, slot.Name, slot.ValueType));
        return list;
    }

    /// <summary>The [SceneRef] members of these assemblies that no scene of <paramref name="result"/> fills.</summary>
    public static IReadOnlyList<SceneRefField> Unfilled(SceneValidationResult result, IEnumerable<Assembly> assemblies)
    {
        var unfilled = new List<SceneRefField>();
        foreach (var f in FindSceneRefFields(assemblies))
            if (!result.Fills(f.DeclaringType, f.Member)) unfilled.Add(f);
        return unfilled;
    }
}
