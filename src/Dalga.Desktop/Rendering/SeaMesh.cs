namespace Dalga.Desktop.Rendering;

/// <summary>
/// One layout of the sea with its triangles sorted each frame into two index buffers over the same corners:
/// those that may show the sun's glitter and those that cannot (see <see cref="SeaGlint"/>).
/// </summary>
internal sealed class SeaMesh : IDisposable
{
    readonly SeaGlint.Sorter _sorter;

    public GpuMesh Glint { get; }
    public GpuMesh Calm { get; }

    SeaMesh(MeshData data, GpuMesh glint, GpuMesh calm)
    {
        _sorter = new SeaGlint.Sorter(data);
        Glint = glint;
        Calm = calm;
    }

    public static SeaMesh? Create(MeshData data)
    {
        var glint = GpuMesh.UploadWithDynamicIndices(data);
        var calm = GpuMesh.UploadWithDynamicIndices(data);
        if (glint is null || calm is null) { glint?.Dispose(); calm?.Dispose(); return null; }
        return new SeaMesh(data, glint, calm);
    }

    /// <summary>Sorts the triangles for this frame and hands both lists to their index buffers.</summary>
    public void Split(in Matrix4x4 world, Vector3 camera, Vector3 sunDir, ReadOnlySpan<float> phases, float reach)
    {
        _sorter.Sort(world, camera, sunDir, phases, reach);
        Glint.SetIndices(_sorter.Glint);
        Calm.SetIndices(_sorter.Calm);
    }

    public void Dispose()
    {
        Glint.Dispose();
        Calm.Dispose();
    }
}
