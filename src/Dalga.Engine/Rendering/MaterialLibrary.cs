using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>
/// The named materials of the game. They are assets: defined by content, shared by every scene,
/// and a colour changed at run time stays for the rest of the run, as with any shared asset.
/// </summary>
public sealed class MaterialLibrary
{
    readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>Defines a material unless it exists already (a later scene never resets a colour).</summary>
    public Material Define(string name, Color color)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        m = new Material(name, color);
        _materials[name] = m;
        return m;
    }

    /// <summary>
    /// Adds a material made elsewhere (a scene file prepares its materials before it knows the load will
    /// succeed); returns the one already known under that name instead, if any.
    /// </summary>
    public Material Add(Material material)
    {
        if (_materials.TryGetValue(material.Name, out var m)) return m;
        _materials[material.Name] = material;
        return material;
    }

    public Material? Get(string name) => _materials.TryGetValue(name, out var m) ? m : null;

    public IReadOnlyCollection<Material> All => _materials.Values;
}
