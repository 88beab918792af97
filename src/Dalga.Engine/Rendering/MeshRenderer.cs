/*
 * Holds which mesh to draw and how, as settable data; Material is a shorthand over the Materials
 * array, not separate state.
 */
using Dalga.Engine.Content;
using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>Draws a named mesh with one material per submesh.</summary>
public sealed class MeshRenderer : Behaviour
{
    [AssetName(AssetKind.Mesh)] public string Mesh { get; set; } = "";
    public Material[] Materials { get; set; } = Array.Empty<Material>();
    public bool CastShadows { get; set; } = true;

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        // Replaces the whole array: with three materials set, assigning one leaves length 1, and
        // null leaves it empty.
        set => Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }
}
