/*
 * Checks that MeshLibrary runs a generator once however many callers want the mesh, and runs it
 * again only if it threw. The first test holds a generator open until all askers have arrived, and
 * the second counts calls across a failure and a new registration.
 */
using Dalga.Engine.Rendering;

namespace Dalga.Engine.Tests.Rendering;

public class MeshLibraryTests
{
    [Fact]
    public async Task A_mesh_asked_for_on_many_threads_while_prewarming_is_generated_once()
    {
        string name = "test.prewarm";
        var library = new MeshLibrary();
        int generated = 0;
        const int Askers = 8;
        using var asking = new CountdownEvent(Askers);
        library.Register(name, () =>
        {
            Interlocked.Increment(ref generated);
            // Still generating when every asker has come for it.
            asking.Wait(TimeSpan.FromSeconds(30));
            return new Mesh(name);
        });

        library.Prewarm(new[] { name, "test.never-registered" });
        // Each asker signals before it calls Get. The other way round, the askers would wait for a
        // generator that is itself waiting for them, until its 30 seconds ran out.
        var askers = Enumerable.Range(0, Askers).Select(_ => Task.Run(() => { asking.Signal(); return library.Get(name); })).ToArray();
        var got = await Task.WhenAll(askers);

        Assert.Equal(1, generated);
        Assert.All(got, m => Assert.Same(got[0], m));
        Assert.Same(got[0], library.Get(name));
        Assert.Null(library.Get("test.never-registered"));
    }

    [Fact]
    public void A_generator_that_failed_is_tried_again_and_a_built_mesh_survives_registering_again()
    {
        string name = "test.retry";
        var library = new MeshLibrary();
        int calls = 0;
        // Call 1 throws and call 2 returns a mesh, so a count of 2 shows that the failure was not
        // remembered as the result.
        library.Register(name, () => ++calls == 1 ? throw new InvalidOperationException("first try fails") : new Mesh(name));

        Assert.Throws<InvalidOperationException>(() => library.Get(name));
        var mesh = library.Get(name);
        Assert.NotNull(mesh);
        Assert.Equal(2, calls);

        library.Register(name, () => new Mesh("other"));
        Assert.Same(mesh, library.Get(name));
    }
}
