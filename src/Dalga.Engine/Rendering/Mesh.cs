using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the object's local space. Each submesh is drawn with the renderer's
/// material of the same index (boats use separate submeshes for hull, deck and trim).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name) { this.Name = name; }

    public string Name { get; }
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    /// <summary>Optional per-vertex tint multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Triangle index lists, one per material slot.</summary>
    public int[][] Submeshes { get; set; } = Array.Empty<int[]>();

    /// <summary>
    /// A cheaper stand-in drawn when the mesh is seen from afar: the same submeshes (material slots) and
    /// about the same shape, with fewer triangles. Null when the mesh has none.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>Bumped when the data changes so the host re-uploads it.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
