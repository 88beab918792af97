namespace Dalga.Engine.Rendering;

/// <summary>Named meshes the game generates on first use.</summary>
public static class MeshLibrary
{
    static readonly Dictionary<string, Func<Mesh>> Generators = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Mesh> Built = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    public static void Register(string name, Func<Mesh> generate)
    {
        lock (Gate) Generators[name] = generate;
    }

    public static bool Has(string name) { lock (Gate) return Generators.ContainsKey(name); }

    public static Mesh? Get(string name)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(name, out var m)) return m;
            if (!Generators.TryGetValue(name, out var gen)) return null;
            m = gen();
            Built[name] = m;
            return m;
        }
    }

    public static IReadOnlyCollection<string> Names { get { lock (Gate) return Generators.Keys.ToArray(); } }
}
