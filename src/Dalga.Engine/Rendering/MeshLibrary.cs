using System.Collections.Concurrent;

namespace Dalga.Engine.Rendering;

/// <summary>
/// Named meshes the game generates on first use. A mesh is pure data made by a generator that always
/// makes the same one, so every engine of the process shares them: a name, once known, keeps its
/// generator, and each mesh is made once however many threads ask for it at the same time.
/// </summary>
public static class MeshLibrary
{
    static readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Makes <paramref name="name"/> known. Registering the same generator again changes nothing; another
    /// generator under a known name is refused, because engines that already drew the first mesh would
    /// keep it while new ones drew the second.
    /// </summary>
    public static void Register(string name, Func<Mesh> generate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(generate);
        var entry = _entries.GetOrAdd(name, static (_, g) => new Entry(g), generate);
        if (!entry.Generator.Equals(generate))
            throw new InvalidOperationException($"The mesh '{name}' is already made by another generator; give the new mesh a name of its own.");
    }

    public static bool Has(string name) => _entries.ContainsKey(name);

    public static Mesh? Get(string name) => _entries.TryGetValue(name, out var entry) ? entry.Mesh : null;

    public static IReadOnlyCollection<string> Names => _entries.Keys.ToArray();

    sealed class Entry
    {
        readonly Lazy<Mesh> _mesh;

        public Entry(Func<Mesh> generate)
        {
            Generator = generate;
            _mesh = new Lazy<Mesh>(generate, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public Func<Mesh> Generator { get; }
        public Mesh Mesh => _mesh.Value;
    }
}
