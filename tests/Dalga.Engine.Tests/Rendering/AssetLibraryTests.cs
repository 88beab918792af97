/*
 * Checks who owns generated assets and when they are made. Engines from TestEngine.Create hold
 * mesh and sprite libraries of their own, so a name registered in one means nothing in another. A
 * mesh generator runs when its name is first asked for and the result is kept, while a sprite is
 * painted at once and reused only as long as its size holds. The static SpriteLibrary.Get answers
 * from the engine made current on the calling thread, so the test calls MakeCurrent before asking
 * it.
 */
namespace Dalga.Engine.Tests.Rendering;

public class AssetLibraryTests
{
    static Mesh Quad(string name) => new(name) { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };

    [Fact]
    public void A_mesh_once_made_stays_the_same_and_each_engine_has_meshes_of_its_own()
    {
        using var a = TestEngine.Create();
        using var b = TestEngine.Create();
        const string Name = "test.quad";
        a.Meshes.Register(Name, () => Quad(Name));
        var first = a.Meshes.Get(Name);
        // Comes after the first Get on purpose: the mesh is already built, so this second
        // generator must not replace it.
        a.Meshes.Register(Name, () => Quad("other"));
        Assert.Same(first, a.Meshes.Get(Name));
        Assert.Null(a.Meshes.Get(Name + ".missing"));
        Assert.False(b.Meshes.Has(Name));
        Assert.Null(b.Meshes.Get(Name));

        // A run that starts making meshes before its engine exists hands them over.
        var run = new MeshLibrary();
        using var c = TestEngine.Create(meshes: run);
        Assert.Same(run, c.Meshes);
    }

    [Fact]
    public void A_mesh_asked_for_by_many_threads_at_once_is_made_once()
    {
        string name = "test.slow";
        var library = new MeshLibrary();
        int made = 0;
        library.Register(name, () => { Interlocked.Increment(ref made); return Quad(name); });
        const int Threads = 8;
        var got = new Mesh?[Threads];
        // Releases all eight threads together so that their calls to Get overlap; started one by
        // one, the first could finish before the last began and the test would prove nothing about
        // races.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() => { start.SignalAndWait(); got[i] = library.Get(name); })).ToList();
        threads.ForEach(t => t.Start());
        // The joins must come before the checks, as they guarantee that every slot of got and the
        // final count are visible here.
        threads.ForEach(t => t.Join());

        Assert.Equal(1, made);
        Assert.All(got, m => Assert.Same(got[0], m));
    }

    [Fact]
    public void Each_engine_keeps_its_own_painted_sprites_and_the_facade_reaches_the_calling_threads()
    {
        using var a = TestEngine.Create();
        using var b = TestEngine.Create();
        var red = new byte[] { 255, 0, 0, 255 };
        var blue = new byte[] { 0, 0, 255, 255 };
        a.Sprites.Register("map", 1, 1, red);
        b.Sprites.Register("map", 1, 1, blue);

        Assert.Equal(red, a.Sprites.Get("map")!.Pixels);
        Assert.Equal(blue, b.Sprites.Get("map")!.Pixels);
        a.MakeCurrent();
        Assert.Same(a.Sprites.Get("map"), SpriteLibrary.Get("map"));
        b.MakeCurrent();
        Assert.Same(b.Sprites.Get("map"), SpriteLibrary.Get("map"));

        RuntimeSprite? seenElsewhere = null;
        // MakeCurrent was called on the test's thread alone, so another thread has no current
        // engine and gets null.
        OtherThread.Run(() => seenElsewhere = SpriteLibrary.Get("map"));
        Assert.Null(seenElsewhere);
    }

    [Fact]
    public void Repainting_a_sprite_of_the_same_size_keeps_the_sprite_and_bumps_its_version()
    {
        using var engine = TestEngine.Create();
        var first = engine.Sprites.Register("square", 1, 1, new byte[4]);
        var again = engine.Sprites.Register("square", 1, 1, new byte[] { 1, 2, 3, 4 });
        Assert.Same(first, again);
        Assert.Equal(1, again.Version);
        // Two pixels of four bytes need 8 bytes instead of 4; the new size gives a new sprite
        // object, and the name leads to that one from then on.
        var bigger = engine.Sprites.Register("square", 2, 1, new byte[8]);
        Assert.NotSame(first, bigger);
        Assert.Same(bigger, engine.Sprites.Get("square"));
    }
}
