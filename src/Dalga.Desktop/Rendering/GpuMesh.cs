using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>One uploaded vertex array (a raylib mesh) with its bounds.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    Raylib_cs.Mesh _mesh;
    bool _loaded;

    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    public int VertexCount => _mesh.VertexCount;
    public int TriangleCount => _mesh.TriangleCount;
    public Raylib_cs.Mesh Mesh => _mesh;

    /// <summary>
    /// Like <see cref="Upload(MeshData)"/>, with an index buffer that <see cref="SetIndices"/> rewrites each
    /// frame (at most as many indices as <paramref name="data"/> has).
    /// </summary>
    public static GpuMesh? UploadWithDynamicIndices(MeshData data) => Upload(data, dynamic: true);

    public static GpuMesh? Upload(MeshData data) => Upload(data, dynamic: false);

    public static GpuMesh? Upload(MeshSpans data) => Upload(data, dynamic: false);

    static GpuMesh? Upload(MeshData data, bool dynamic) => Upload(MeshSpans.Of(data), dynamic);

    static GpuMesh? Upload(MeshSpans data, bool dynamic)
    {
        if (data.VertexCount == 0 || data.TriangleCount == 0) return null;
        if (data.Normals.Length != data.VertexCount || data.Slots.Length != data.VertexCount)
            throw new ArgumentException("a mesh uploaded whole needs its normals and slots", nameof(data));
        var g = new GpuMesh();
        int n = data.VertexCount;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        var slots = data.Slots;
        for (int i = 0; i < n; i++) { m.TexCoords[i * 2] = slots[i]; m.TexCoords[i * 2 + 1] = 0; }
        // Kept by the mesh whatever else goes: raylib draws a mesh without indices as a plain triangle list.
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Indices.CopyTo(new Span<ushort>(m.Indices, data.Indices.Length));
        if (dynamic)
        {
            m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            data.Positions.CopyTo(new Span<Vector3>(m.Vertices, n));
            data.Normals.CopyTo(new Span<Vector3>(m.Normals, n));
            data.Colors.CopyTo(new Span<uint>(m.Colors, n));
            Raylib.UploadMesh(ref m, true);
        }
        else
        {
            // The GL driver keeps its own copy (a software GL keeps it in main memory): a mesh that is never
            // rewritten needs no second one, so the driver copies straight from the caller's arrays.
            fixed (Vector3* positions = data.Positions)
            fixed (Vector3* normals = data.Normals)
            fixed (uint* colors = data.Colors)
            {
                m.Vertices = (float*)positions;
                m.Normals = (float*)normals;
                m.Colors = (byte*)colors;
                Raylib.UploadMesh(ref m, false);
                m.Vertices = null;
                m.Normals = null;
                m.Colors = null;
            }
            Raylib.MemFree(m.TexCoords); m.TexCoords = null;
        }
        g._mesh = m;
        g._loaded = true;
        g._indexCapacity = data.Indices.Length;
        g.Min = data.Min;
        g.Max = data.Max;
        return g;
    }

    // raylib's vertex attribute locations and GL's type numbers, for the buffers set up here by hand.
    const uint PositionLocation = 0, ColorLocation = 3;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    /// <summary>
    /// Uploads only positions, colours and indices, for a shader that reads nothing else (merged scenery, whose
    /// light and material colours are in its vertex colours): the normals and palette slots would cost a
    /// buffer each in the driver and be read by nobody.
    /// </summary>
    public static GpuMesh? UploadPositionsAndColours(MeshSpans data)
    {
        if (data.VertexCount == 0 || data.TriangleCount == 0) return null;
        int n = data.VertexCount;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = data.TriangleCount };
        // Every buffer slot raylib may free at unloading, all empty but those filled here.
        m.VboId = (uint*)Raylib.MemAlloc(16 * sizeof(uint));
        for (int i = 0; i < 16; i++) m.VboId[i] = 0;
        m.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m.VaoId);
        fixed (Vector3* positions = data.Positions)
        fixed (uint* colors = data.Colors)
        fixed (ushort* indices = data.Indices)
        {
            m.VboId[Raylib_cs.Mesh.VboIdIndexVertices] = Rlgl.LoadVertexBuffer(positions, n * 3 * sizeof(float), false);
            Rlgl.SetVertexAttribute(PositionLocation, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(PositionLocation);
            m.VboId[Raylib_cs.Mesh.VboIdIndexColors] = Rlgl.LoadVertexBuffer(colors, n * 4, false);
            Rlgl.SetVertexAttribute(ColorLocation, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(ColorLocation);
            m.VboId[Raylib_cs.Mesh.VboIdIndexIndices] = Rlgl.LoadVertexBufferElement(indices, data.Indices.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        // raylib draws a mesh with indices only when it has a CPU copy of them, which it never reads when the
        // indices are in a buffer: a stand-in of one triangle says there are some.
        m.Indices = (ushort*)Raylib.MemAlloc(3 * sizeof(ushort));
        m.Indices[0] = m.Indices[1] = m.Indices[2] = 0;
        return new GpuMesh { _mesh = m, _loaded = true, Min = data.Min, Max = data.Max };
    }

    /// <summary>A mesh whose vertex buffers are rewritten every frame (positions, texcoords, colours).</summary>
    public static GpuMesh CreateDynamic(int vertexCapacity, ReadOnlySpan<ushort> indices)
    {
        var g = new GpuMesh();
        var m = new Raylib_cs.Mesh { VertexCount = vertexCapacity, TriangleCount = indices.Length / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = indices[i];
        Raylib.UploadMesh(ref m, true);
        g._mesh = m;
        g._loaded = true;
        return g;
    }

    int _indexCapacity;

    /// <summary>
    /// Replaces the triangles drawn from now on (a mesh made by <see cref="UploadWithDynamicIndices"/>); the
    /// vertices stay. Indices past the mesh's own count are refused.
    /// </summary>
    public void SetIndices(ReadOnlySpan<ushort> indices)
    {
        if (!_loaded) return;
        if (indices.Length > _indexCapacity || indices.Length % 3 != 0)
            throw new ArgumentException("more indices than the mesh was made with, or not whole triangles", nameof(indices));
        indices.CopyTo(new Span<ushort>(_mesh.Indices, indices.Length));
        // Drawing sends whole batches first: the element buffer is bound with no vertex array current.
        Rlgl.DrawRenderBatchActive();
        if (indices.Length > 0) Rlgl.UpdateVertexBufferElements(_mesh.VboId[6], _mesh.Indices, indices.Length * sizeof(ushort), 0);
        _mesh.TriangleCount = indices.Length / 3;
    }

    public float* Vertices => _mesh.Vertices;
    public float* TexCoords => _mesh.TexCoords;
    public byte* Colors => _mesh.Colors;

    /// <summary>Sends the first <paramref name="vertices"/> vertices of the CPU copies to the GPU.</summary>
    public void UpdateDynamic(int vertices)
    {
        if (vertices <= 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, vertices * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, vertices * 4, 0);
    }

    /// <summary>Draws the first <paramref name="triangles"/> triangles (all when negative).</summary>
    public void Draw(Raylib_cs.Material material, in Matrix4x4 rowVectorWorld, int triangles = -1)
    {
        var m = _mesh;
        if (triangles >= 0) m.TriangleCount = triangles;
        if (m.TriangleCount == 0) return;
        Raylib.DrawMesh(m, material, ViewMath.ToRaylib(rowVectorWorld));
    }

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        Raylib.UnloadMesh(_mesh);
    }
}
