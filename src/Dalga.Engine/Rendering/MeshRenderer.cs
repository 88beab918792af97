namespace Dalga.Engine;

/// <summary>Draws a named mesh with one material per submesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    public string mesh { get; set; } = "";
    public Material[] materials { get; set; } = Array.Empty<Material>();
    public bool castShadows { get; set; } = true;

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? Array.Empty<Material>() : new[] { value };
    }
}
