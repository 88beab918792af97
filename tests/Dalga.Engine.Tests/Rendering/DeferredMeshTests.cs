/*
 * Exercises Mesh.Deferred, which is given outlines and a fetch callback instead of arrays. Each
 * test builds a complete square, derives its outline, and hands out the square from a callback
 * that counts its calls. The count shows when a read triggers the fetch, that the mesh and its
 * low-detail copy share one, that concurrent readers wait for it, and that a failed one is not
 * remembered. The last test covers a mesh built with its arrays from the start.
 */
using Dalga.Engine.Rendering;

namespace Dalga.Engine.Tests.Rendering;

/// <summary>
/// A deferred mesh answers for its counts and bounds from its outline and fetches its arrays once, when they are
/// first read, together with its low-detail copy's.
/// </summary>
public class DeferredMeshTests
{
    /// <summary>
    /// Four corners and two triangles, with each triangle in its own submesh, which is why the
    /// tests expect 4 vertices and 2 submeshes.
    /// </summary>
    static Mesh Square(string name, float size) => new(name)
    {
        Vertices = new[] { new Vector3(0, 0, 0), new Vector3(size, 0, 0), new Vector3(size, size, 0), new Vector3(0, size, 0) },
        Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        Submeshes = new[] { new[] { 0, 2, 1 }, new[] { 0, 3, 2 } },
    };

    /// <summary>
    /// Takes the outline from the real arrays, so what a deferred mesh answers before its fetch can
    /// be compared with what it holds afterwards.
    /// </summary>
    static MeshOutline OutlineOf(Mesh m)
    {
        var (min, max) = m.Bounds();
        return new MeshOutline(m.Vertices.Length, m.Submeshes.Length, min, max);
    }

    /// <summary>
    /// Covers a fetch started from either side, and a fetched mesh that lacks the low-detail copy
    /// its outline promised.
    /// </summary>
    [Theory]
    [InlineData("mesh", true)]
    [InlineData("low-detail copy", true)]
    [InlineData("mesh", false)]
    public void The_arrays_are_fetched_once_when_the_mesh_or_its_copy_is_first_read(string readFirst, bool fetchedHasCopy)
    {
        var whole = Square("sq", 2);
        if (fetchedHasCopy) whole.LowDetail = Square("sq", 1);
        int fetches = 0;
        // Without a copy the second outline is that of the whole square, so mesh.LowDetail exists
        // in all three cases.
        var mesh = Mesh.Deferred("sq", OutlineOf(whole), OutlineOf(whole.LowDetail ?? whole), () => { fetches++; return whole; });
        var low = mesh.LowDetail!;

        Assert.Equal((4, 2, (Vector3.Zero, new Vector3(2, 2, 0))), (mesh.VertexCount, mesh.SubmeshCount, mesh.Bounds()));
        // Must come before any array is read: the counts and bounds just asked for have to leave
        // both meshes unfetched.
        Assert.False(mesh.HasGeometry || low.HasGeometry);
        Assert.Equal(0, fetches);

        var first = readFirst == "mesh" ? mesh.Vertices : low.Vertices;
        Assert.Equal(1, fetches);
        Assert.True(mesh.HasGeometry && low.HasGeometry);
        Assert.Same(whole.Vertices, mesh.Vertices);
        Assert.Same(whole.Submeshes, mesh.Submeshes);
        // A fetched mesh without a copy stands in for its own.
        Assert.Same((whole.LowDetail ?? whole).Vertices, low.Vertices);
        Assert.Same(readFirst == "mesh" ? mesh.Vertices : low.Vertices, first);
        // Normals and Colors are arrays not read so far; reading them on either mesh must be
        // served by the fetch already made.
        _ = mesh.Normals;
        _ = low.Colors;
        Assert.Equal(1, fetches);
    }

    [Fact]
    public async Task Readers_on_many_threads_share_one_fetch()
    {
        var whole = Square("sq", 3);
        int fetches = 0;
        const int Readers = 8;
        // Holds the fetch open until all eight readers have signalled, so they overlap with it.
        // The 30 second limit on the wait keeps a reader that never arrives from hanging the test.
        using var reading = new CountdownEvent(Readers);
        var mesh = Mesh.Deferred("sq", OutlineOf(whole), null, () =>
        {
            Interlocked.Increment(ref fetches);
            // Still fetching when every reader has come for the arrays.
            reading.Wait(TimeSpan.FromSeconds(30));
            return whole;
        });

        // Each reader signals before it touches the mesh, because the fetch waits for those
        // signals. Even readers enter through Vertices and odd ones through Submeshes, so both
        // properties have to share the same fetch.
        var readers = Enumerable.Range(0, Readers).Select(i => Task.Run(() => { reading.Signal(); return i % 2 == 0 ? mesh.Vertices : mesh.Submeshes[0].Select(k => mesh.Vertices[k]).ToArray(); })).ToArray();
        await Task.WhenAll(readers);

        Assert.Equal(1, fetches);
        Assert.Same(whole.Vertices, mesh.Vertices);
        Assert.Null(mesh.LowDetail);
    }

    [Fact]
    public void A_fetch_that_failed_is_tried_again_at_the_next_read()
    {
        var whole = Square("sq", 1);
        int fetches = 0;
        // The first call throws and the second returns the square.
        var mesh = Mesh.Deferred("sq", OutlineOf(whole), null, () => ++fetches == 1 ? throw new IOException("disk gone") : whole);

        Assert.Throws<IOException>(() => mesh.Vertices);
        // A failed fetch must leave the mesh unfetched, or the next read would not try again.
        Assert.False(mesh.HasGeometry);
        Assert.Same(whole.Vertices, mesh.Vertices);
        _ = mesh.Submeshes;
        // One failed fetch and one that worked; reading Submeshes afterwards adds none.
        Assert.Equal(2, fetches);
    }

    [Fact]
    public void A_mesh_made_whole_is_never_fetched_and_counts_what_it_holds()
    {
        var m = Square("sq", 1);
        Assert.True(m.HasGeometry);
        Assert.Equal((4, 2), (m.VertexCount, m.SubmeshCount));
        // The count and bounds follow the arrays as they are now: with no vertices the bounds
        // collapse to zero at both corners.
        m.Vertices = Array.Empty<Vector3>();
        Assert.Equal((0, (Vector3.Zero, Vector3.Zero)), (m.VertexCount, m.Bounds()));
    }
}
