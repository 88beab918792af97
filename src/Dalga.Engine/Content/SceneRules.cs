using System.Reflection;

namespace Dalga.Engine.Content;

/// <summary>Finds the scene rules of a set of assemblies, and the wording helpers rules share.</summary>
public static class SceneRules
{
    /// <summary>
    /// One instance of every concrete <see cref="ISceneRule"/> class with a public constructor without arguments in
    /// the engine's assembly and in <paramref name="assemblies"/>, in name order. Two rules of one name are an error:
    /// their findings could not be told apart.
    /// </summary>
    public static IReadOnlyList<ISceneRule> Discover(IEnumerable<Assembly> assemblies)
    {
        var seen = new HashSet<Assembly> { typeof(ISceneRule).Assembly };
        var all = new List<Assembly> { typeof(ISceneRule).Assembly };
        foreach (var a in assemblies) if (seen.Add(a)) all.Add(a);
        var rules = new List<ISceneRule>();
        foreach (var assembly in all)
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.IsInterface || !typeof(ISceneRule).IsAssignableFrom(type)) continue;
                if (type.GetConstructor(Type.EmptyTypes) is not { IsPublic: true } ctor) continue;
                rules.Add((ISceneRule)ctor.Invoke(null));
            }
        rules.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        for (int i = 1; i < rules.Count; i++)
            if (rules[i].Name == rules[i - 1].Name)
                throw new InvalidOperationException($"two scene rules are named {rules[i].Name}: {rules[i - 1].GetType().FullName} and {rules[i].GetType().FullName}");
        return rules;
    }

    static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    /// <summary>"a", "a and b", "a, b and c".</summary>
    public static string List(IEnumerable<string> items)
    {
        var l = items.ToList();
        return l.Count <= 1 ? string.Concat(l) : string.Join(", ", l.Take(l.Count - 1)) + " and " + l[^1];
    }

    /// <summary>" (did you mean 'x'?)" for the closest known name within a few edits, else nothing.</summary>
    public static string Hint(string name, IEnumerable<string> known)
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
