using System.Reflection;
using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// The component classes a scene file may name, found by their simple class name among the assemblies the
/// game hands to the loader. A name that two assemblies (or namespaces) share is refused where it is used,
/// so content never silently binds to the wrong class.
/// </summary>
internal sealed class ComponentTypes
{
    readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly>();
        foreach (var assembly in assemblies)
        {
            if (!seen.Add(assembly)) continue;
            foreach (var t in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                if (!_byName.TryGetValue(t.Name, out var list)) _byName[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
    }

    static Type[] LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    public IEnumerable<Type> All => _byName.Values.SelectMany(l => l);

    /// <summary>The component class of this name, or null with the reason.</summary>
    public Type? Find(string name, out string problem)
    {
        problem = "";
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"the component type '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }
        var near = _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        problem = near is null ? $"there is no component type '{name}'" : $"there is no component type '{name}' (did you mean '{near}'?)";
        return null;
    }
}
