namespace Dalga.Engine.Content;

/// <summary>What building a scene from its files did: the files read, references filled, calls bound, materials added.</summary>
public sealed class SceneLoadReport
{
    readonly List<string> _files = new();
    readonly List<FilledReference> _references = new();
    readonly List<BoundCall> _calls = new();
    readonly List<string> _materials = new();

    public IReadOnlyList<string> Files => _files;
    public IReadOnlyList<FilledReference> References => _references;
    public IReadOnlyList<BoundCall> Calls => _calls;

    /// <summary>Materials this scene defined first (those already known to the run are not listed).</summary>
    public IReadOnlyList<string> NewMaterials => _materials;

    public int ObjectCount { get; private set; }
    public int ComponentCount { get; private set; }

    internal void AddFile(string f) => _files.Add(f);
    internal void AddReference(FilledReference r) => _references.Add(r);
    internal void AddCall(BoundCall c) => _calls.Add(c);
    internal void AddMaterial(string m) => _materials.Add(m);
    internal void CountObject() => ObjectCount++;
    internal void CountComponent() => ComponentCount++;
}
