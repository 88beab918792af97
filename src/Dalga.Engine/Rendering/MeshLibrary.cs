namespace Dalga.Engine.Rendering;

/// <summary>Named meshes the game generates on first use.</summary>
public static class MeshLibrary
{
    static readonly Dictionary<string, Func<Mesh>> _generators = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Mesh> _built = new(StringComparer.Ordinal);
    static readonly object _gate = new();

    public static void Register(string name, Func<Mesh> generate)
    {
        lock (_gate) _generators[name] = generate;
    }

    public static bool Has(string name) { lock (_gate) return _generators.ContainsKey(name); }

    public static Mesh? Get(string name)
    {
        lock (_gate)
        {
            if (_built.TryGetValue(name, out var m)) return m;
            if (!_generators.TryGetValue(name, out var gen)) return null;
            m = gen();
            _built[name] = m;
            return m;
        }
    }

    public static IReadOnlyCollection<string> Names { get { lock (_gate) return _generators.Keys.ToArray(); } }
}
