using System.Runtime.InteropServices;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Vertex arrays as views over memory someone else owns: a <see cref="MeshData"/>'s lists, or an entry read from
/// the scenery cache. Lets either be uploaded without first being copied into the other. Normals and slots may
/// be left empty where the upload does not take them.
/// </summary>
internal readonly ref struct MeshSpans
{
    public readonly ReadOnlySpan<Vector3> Positions;
    public readonly ReadOnlySpan<Vector3> Normals;
    public readonly ReadOnlySpan<float> Slots;
    public readonly ReadOnlySpan<uint> Colors;
    public readonly ReadOnlySpan<ushort> Indices;
    public readonly Vector3 Min, Max;

    public MeshSpans(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<float> slots, ReadOnlySpan<uint> colors,
        ReadOnlySpan<ushort> indices, Vector3 min, Vector3 max)
    {
        if ((normals.Length != positions.Length && !normals.IsEmpty) || (slots.Length != positions.Length && !slots.IsEmpty) || colors.Length != positions.Length)
            throw new ArgumentException("every vertex array must have one entry per vertex");
        Positions = positions;
        Normals = normals;
        Slots = slots;
        Colors = colors;
        Indices = indices;
        Min = min;
        Max = max;
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public static MeshSpans Of(MeshData data) => new(CollectionsMarshal.AsSpan(data.Positions), CollectionsMarshal.AsSpan(data.Normals),
        CollectionsMarshal.AsSpan(data.Slots), CollectionsMarshal.AsSpan(data.Colors), CollectionsMarshal.AsSpan(data.Indices), data.Min, data.Max);
}
