using Material = Dalga.Engine.Rendering.Material;
using Mesh = Dalga.Engine.Rendering.Mesh;

namespace Dalga.Desktop.Rendering;

/// <summary>What the renderer knows about one mesh renderer of the scene: its mesh, and how it looked when merged.</summary>
internal sealed class RendererRecord
{
    public required MeshRenderer Renderer;
    public Mesh? Mesh;
    public string MeshName = "";
    /// <summary>The mesh as merged: a renderer may be handed another mesh at the same version number.</summary>
    public Mesh? MergedMesh;
    public int MeshVersion;
    public int TransformVersion;
    public Material?[] Materials = Array.Empty<Material?>();
    public Material[]? MaterialsArray;
    public long SeenFrame;
    public long MergedFrame;
    public int Changes;
    /// <summary>It changed again and again after being merged, so it is drawn on its own from now on.</summary>
    public bool ChangesOften;
    public StaticScenery.Chunk? Chunk;
    public bool InChunk;

    /// <summary>Whether it still looks as it did when it was last merged.</summary>
    public bool Unchanged(Mesh mesh)
    {
        var mr = Renderer;
        if (TransformVersion != mr.Transform.Version) return false;
        if (!ReferenceEquals(MergedMesh, mesh) || MeshVersion != mesh.Version) return false;
        var mats = mr.Materials;
        if (!ReferenceEquals(MaterialsArray, mats) || Materials.Length != mats.Length) return false;
        for (int i = 0; i < mats.Length; i++) if (!ReferenceEquals(Materials[i], mats[i])) return false;
        return true;
    }

    public void Remember(Mesh mesh)
    {
        var mr = Renderer;
        TransformVersion = mr.Transform.Version;
        MergedMesh = mesh;
        MeshVersion = mesh.Version;
        var mats = mr.Materials;
        MaterialsArray = mats;
        if (Materials.Length != mats.Length) Materials = new Material?[mats.Length];
        for (int i = 0; i < mats.Length; i++) Materials[i] = mats[i];
    }
}
