namespace Dalga.Engine.Content;

/// <summary>
/// What building a scene from its files did: the files read, references filled, calls bound, components placed,
/// assets named, materials defined and added.
/// </summary>
public sealed class SceneLoadReport
{
    readonly List<string> _files = new();
    readonly List<FilledReference> _references = new();
    readonly List<BoundCall> _calls = new();
    readonly List<string> _materials = new();
    readonly List<string> _definedMaterials = new();
    readonly List<AssetUse> _assets = new();
    readonly List<PlacedComponent> _components = new();

    public IReadOnlyList<string> Files => _files;
    public IReadOnlyList<FilledReference> References => _references;
    public IReadOnlyList<BoundCall> Calls => _calls;

    /// <summary>Materials this scene defined first (those already known to the run are not listed).</summary>
    public IReadOnlyList<string> NewMaterials => _materials;

    /// <summary>Every material the scene's own files define, whether or not the run knew it already.</summary>
    public IReadOnlyList<string> DefinedMaterials => _definedMaterials;

    /// <summary>Every asset the scene's files name: meshes, sprites and sounds by text, materials by name.</summary>
    public IReadOnlyList<AssetUse> Assets => _assets;

    public IReadOnlyList<PlacedComponent> Components => _components;

    public int ObjectCount { get; private set; }
    public int ComponentCount { get; private set; }

    internal void AddFile(string f) => _files.Add(f);
    internal void AddReference(FilledReference r) => _references.Add(r);
    internal void AddCall(BoundCall c) => _calls.Add(c);
    internal void AddMaterial(string m) => _materials.Add(m);
    internal void AddDefinedMaterial(string m) => _definedMaterials.Add(m);
    internal void AddAsset(AssetUse a) => _assets.Add(a);
    internal void AddComponent(PlacedComponent c) => _components.Add(c);
    internal void CountObject() => ObjectCount++;
    internal void CountComponent() => ComponentCount++;
}
