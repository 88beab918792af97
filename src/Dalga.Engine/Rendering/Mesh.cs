using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the object's local space. Each submesh is drawn with the renderer's
/// material of the same index (boats use separate submeshes for hull, deck and trim).
/// </summary>
/// <remarks>
/// A mesh made by <see cref="Deferred"/> knows only its outline (counts and bounds) until something reads its
/// arrays: they are then fetched once, on the thread that asked, and kept. Scenery whose merge is read from a
/// cache never needs its arrays at all.
/// </remarks>
public sealed class Mesh
{
    sealed class Geometry
    {
        public Vector3[] Vertices = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public Color[] Colors = Array.Empty<Color>();
        public int[][] Submeshes = Array.Empty<int[]>();
    }

    // Null while only the outline is known; published whole, so a reader on another thread sees all of it.
    Geometry? _geometry;
    readonly MeshOutline _outline;
    // Where the arrays come from, on the mesh that was made deferred; its low-detail copy is filled by the same fetch.
    readonly Func<Mesh>? _source;
    readonly Mesh? _fetchedWith;
    readonly object? _gate;

    public Mesh(string name)
    {
        Name = name;
        _geometry = new Geometry();
    }

    Mesh(string name, MeshOutline outline, Func<Mesh>? source, Mesh? fetchedWith)
    {
        Name = name;
        _outline = outline;
        _source = source;
        _fetchedWith = fetchedWith;
        if (source is not null) _gate = new object();
    }

    /// <summary>
    /// A mesh of which only the outline is known now, with a low-detail copy when <paramref name="lowDetail"/> is
    /// given. <paramref name="source"/> makes the whole mesh (with its low-detail copy, if it has one) when its arrays
    /// or its copy's are first read, on whichever thread reads first; once it has returned it is not called again
    /// (one that throws is tried again at the next read).
    /// </summary>
    public static Mesh Deferred(string name, MeshOutline outline, MeshOutline? lowDetail, Func<Mesh> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var mesh = new Mesh(name, outline, source, null);
        if (lowDetail is { } low) mesh.LowDetail = new Mesh(name, low, null, mesh);
        return mesh;
    }

    public string Name { get; }
    public Vector3[] Vertices { get => Arrays().Vertices; set => Arrays().Vertices = value; }
    public Vector3[] Normals { get => Arrays().Normals; set => Arrays().Normals = value; }

    /// <summary>Optional per-vertex tint multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get => Arrays().Colors; set => Arrays().Colors = value; }

    /// <summary>Triangle index lists, one per material slot.</summary>
    public int[][] Submeshes { get => Arrays().Submeshes; set => Arrays().Submeshes = value; }

    /// <summary>The number of vertices, read without fetching the arrays of a deferred mesh.</summary>
    public int VertexCount => Volatile.Read(ref _geometry) is { } g ? g.Vertices.Length : _outline.VertexCount;

    /// <summary>The number of submeshes, read without fetching the arrays of a deferred mesh.</summary>
    public int SubmeshCount => Volatile.Read(ref _geometry) is { } g ? g.Submeshes.Length : _outline.SubmeshCount;

    /// <summary>Whether the arrays are in memory (always, but for a deferred mesh not read yet).</summary>
    public bool HasGeometry => Volatile.Read(ref _geometry) is not null;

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
        if (Volatile.Read(ref _geometry) is not { } g) return (_outline.Min, _outline.Max);
        var vertices = g.Vertices;
        if (vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    Geometry Arrays() => Volatile.Read(ref _geometry) ?? Fetch();

    Geometry Fetch()
    {
        var owner = _fetchedWith ?? this;
        lock (owner._gate!)
        {
            if (_geometry is { } done) return done;
            var whole = owner._source!();
            owner.Adopt(whole);
            // A copy the fetched mesh lacks is drawn as the mesh itself: it still has the same slots.
            var low = whole.LowDetail ?? whole;
            if (owner.LowDetail is { } copy && ReferenceEquals(copy._fetchedWith, owner)) copy.Adopt(low);
            // This copy, taken off its mesh since, is filled all the same.
            return _geometry ?? Adopt(low);
        }
    }

    Geometry Adopt(Mesh from)
    {
        var g = new Geometry { Vertices = from.Vertices, Normals = from.Normals, Colors = from.Colors, Submeshes = from.Submeshes };
        Volatile.Write(ref _geometry, g);
        return g;
    }
}
