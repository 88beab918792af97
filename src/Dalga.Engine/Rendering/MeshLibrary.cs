namespace Dalga.Engine.Rendering;

/// <summary>
/// Named meshes the game generates on first use, one library to an engine (a run that starts generating before
/// its engine exists hands its library to the engine through <see cref="Core.EngineOptions.Meshes"/>). Each mesh
/// is generated once: <see cref="Prewarm"/> starts generating on worker threads ahead of need, and
/// <see cref="Get"/> waits only for the mesh it asks for. Safe to use from any thread.
/// </summary>
public sealed class MeshLibrary
{
    sealed class Entry
    {
        public Entry(Func<Mesh> generate)
        {
            Generate = generate;
            Value = new Lazy<Mesh>(generate, LazyThreadSafetyMode.ExecutionAndPublication);
        }

        public Func<Mesh> Generate;
        public Lazy<Mesh> Value;
    }

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>Makes a mesh known; a mesh already generated under that name stays as it is.</summary>
    public void Register(string name, Func<Mesh> generate)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(name, out var e) && e.Value.IsValueCreated) e.Generate = generate;
            else _entries[name] = new Entry(generate);
        }
    }

    public bool Has(string name) { lock (_gate) return _entries.ContainsKey(name); }

    /// <summary>The mesh, generated now if no worker has made it yet; null for a name never registered.</summary>
    public Mesh? Get(string name)
    {
        Entry? e;
        lock (_gate)
            if (!_entries.TryGetValue(name, out e)) return null;
        var lazy = e.Value;
        try
        {
            return lazy.Value;
        }
        catch
        {
            // A generator that failed is tried afresh next time rather than failing for good.
            lock (_gate)
                if (ReferenceEquals(e.Value, lazy)) e.Value = new Lazy<Mesh>(e.Generate, LazyThreadSafetyMode.ExecutionAndPublication);
            throw;
        }
    }

    /// <summary>
    /// Starts generating the named meshes on the thread pool. A failure there is left for the caller of
    /// <see cref="Get"/> to see, on its own thread.
    /// </summary>
    public void Prewarm(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            Lazy<Mesh>? lazy;
            lock (_gate) lazy = _entries.TryGetValue(name, out var e) && !e.Value.IsValueCreated ? e.Value : null;
            if (lazy is null) continue;
            ThreadPool.UnsafeQueueUserWorkItem(static l =>
            {
                try { _ = l.Value; }
                catch (Exception) { /* seen again by Get on the thread that needs the mesh */ }
            }, lazy, preferLocal: false);
        }
    }

    public IReadOnlyCollection<string> Names { get { lock (_gate) return _entries.Keys.ToArray(); } }
}
