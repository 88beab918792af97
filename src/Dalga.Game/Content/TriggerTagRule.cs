using System.Reflection;
using Dalga.Engine.Content;

namespace Dalga.Game.Content;

/// <summary>
/// Tags are how a trigger handler knows what it ran into, and a typo on either side fails silently: a volume
/// whose tag no handler tests does nothing, and a handler testing a tag no object carries never runs. So every
/// tag that a placed component's trigger or collision handler compares with (or hands to CompareTag anywhere)
/// must be carried by some object of some scene, and every tag on an object with a collider must be tested by
/// such a handler or listed in a [TestedTags] member.
/// </summary>
public sealed class TriggerTagRule : ISceneRule
{
    static readonly string[] _handlers = { nameof(ScriptedBehaviour.OnTriggerEnter), nameof(ScriptedBehaviour.OnTriggerExit), nameof(ScriptedBehaviour.OnCollisionEnter) };

    const string Untagged = "Untagged";

    public string Name => "TriggerTag";

    public void Check(SceneCheck check)
    {
        var result = check.Result;
        var tested = new Dictionary<string, string>(StringComparer.Ordinal);
        var unplaced = new Dictionary<string, string>(StringComparer.Ordinal);
        var placedTypes = result.Components.Select(c => c.Type).ToHashSet();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assembly in check.Assemblies)
            foreach (var type in Types(assembly))
            {
                Listed(type, listed);
                if (!typeof(ScriptedBehaviour).IsAssignableFrom(type) || !placedTypes.Any(type.IsAssignableFrom)) continue;
                foreach (var (method, tag) in Compared(type))
                    tested.TryAdd(tag, $"{type.Name}.{method}");
                foreach (var mark in type.GetCustomAttributes<UnplacedTagAttribute>(inherit: false))
                    unplaced.TryAdd(mark.Tag, type.Name);
            }

        // Every object a scene file gives a component; an object with none has nothing to run into anything.
        var carried = new HashSet<string>(StringComparer.Ordinal);
        foreach (var placed in result.Components)
            if (placed.Instance is { } c) carried.Add(c.GameObject.Tag);

        foreach (var (tag, where) in tested.OrderBy(t => t.Value, StringComparer.Ordinal).ThenBy(t => t.Key, StringComparer.Ordinal))
            if (!carried.Contains(tag) && !unplaced.ContainsKey(tag))
                check.Report("", $"{where}: tests for the tag '{tag}', which no object of any scene carries{SceneRules.Hint(tag, carried)}");
        foreach (var (tag, type) in unplaced.OrderBy(t => t.Key, StringComparer.Ordinal))
            if (carried.Contains(tag))
                check.Report("", $"{type}: [UnplacedTag(\"{tag}\")] says no scene carries this tag, but one does now; remove the mark");

        foreach (var placed in result.Components)
        {
            if (placed.Instance is not Collider collider) continue;
            string tag = collider.GameObject.Tag;
            if (tag.Length == 0 || tag == Untagged || tested.ContainsKey(tag) || listed.Contains(tag)) continue;
            check.ReportOnce(placed.Scene,
                $"{SceneCheck.Where(placed.File, placed.ObjectPath, "tag")}: no trigger handler tests for the tag '{tag}'{SceneRules.Hint(tag, tested.Keys)}");
        }
    }

    /// <summary>Every (handler, tag) that <paramref name="type"/>'s own code compares: its handlers' comparisons and its CompareTag calls.</summary>
    static IEnumerable<(string Method, string Tag)> Compared(Type type)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(Declared))
        {
            bool handler = Array.IndexOf(_handlers, method.Name) >= 0;
            foreach (var tag in TagComparisons.In(method, compareTagOnly: !handler)) yield return (method.Name, tag);
        }
    }

    static void Listed(Type type, HashSet<string> into)
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var member in type.GetMembers(Statics))
        {
            if (member.GetCustomAttribute<TestedTagsAttribute>() is null) continue;
            object? value = member switch
            {
                FieldInfo f => f.GetValue(null),
                PropertyInfo p => p.GetValue(null),
                _ => null,
            };
            if (value is IEnumerable<string> tags) into.UnionWith(tags);
        }
    }

    static IEnumerable<Type> Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
