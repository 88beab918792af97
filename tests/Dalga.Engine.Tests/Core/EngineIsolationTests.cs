/*
 * Checks that each engine belongs to one thread and that static entry points such as Time,
 * Preferences, SceneManager and new GameObject reach only the calling thread's engine. The tests
 * cover a thread without an engine, an engine handed between threads, engines disposed in
 * different orders and several running at once. Handing over takes two steps in order: the old
 * thread calls ReleaseFromCallingThread, then the new one calls AdoptCallingThread.
 */
namespace Dalga.Engine.Tests.Core;

public class EngineIsolationTests
{
    /// <summary>
    /// Carries what the other thread saw back to the test thread, where the assertions run.
    /// </summary>
    sealed class Stray
    {
        public GameObject? Made;
        public Scene? ActiveScene;
        public Exception? TimeError;
        public Exception? PrefsError;
    }

    [Fact]
    public void A_thread_that_runs_no_engine_reaches_none_even_while_another_thread_runs_one()
    {
        // The last engine made anywhere when the stray thread runs.
        using var running = TestEngine.Start("Busy", s => s.CreateObject("Boat"));

        var stray = new Stray();
        OtherThread.Run(() =>
        {
            stray.Made = new GameObject("Stray");
            stray.ActiveScene = SceneManager.GetActiveScene();
            // Time and Preferences throw without an engine, whereas making an object, asking for
            // the active scene and logging go through quietly.
            stray.TimeError = Record.Exception(() => Time.DeltaTime);
            stray.PrefsError = Record.Exception(() => Preferences.SetInt("Level", 9));
            Debug.Log("from a thread without an engine");
        });

        Assert.Null(stray.Made!.Scene);
        Assert.Null(stray.ActiveScene);
        Assert.IsType<InvalidOperationException>(stray.TimeError);
        Assert.IsType<InvalidOperationException>(stray.PrefsError);
        Assert.Equal(new[] { "Boat" }, running.ActiveScene!.RootObjects.Select(o => o.Name));
        // Zero is what an unset key gives, so the 9 written by the stray thread did not reach this
        // engine.
        Assert.Equal(0, running.Prefs.GetInt("Level"));
        Assert.DoesNotContain("from a thread without an engine", running.Log.Lines);
    }

    [Fact]
    public void An_engine_made_on_a_worker_and_handed_over_belongs_to_the_thread_that_took_it()
    {
        // Gives this thread an engine of its own first, so the end of the test can check that it
        // comes back.
        using var before = TestEngine.Start("Before", _ => { });
        GameEngine? made = null;
        GameObject? strayAfterRelease = null;
        OtherThread.Run(() =>
        {
            made = TestEngine.Start("Handed", s => s.CreateObject("Boat"));
            made.ReleaseFromCallingThread();
            // The worker is done with it: what it makes from now on lands in no engine.
            strayAfterRelease = new GameObject("Stray");
        });
        var engine = made!;
        engine.AdoptCallingThread();

        Assert.Null(strayAfterRelease!.Scene);
        Assert.Same(engine, GameEngine.Current);
        Assert.True(engine.IsMainThread);
        Preferences.SetInt("Level", 4);   // the store checks its thread in debug builds
        engine.RunFrame(1 / 60f);
        Assert.Equal(4, engine.Prefs.GetInt("Level"));
        // Starts as true, so the false below can only have been set by the worker.
        bool workerIsMain = true;
        OtherThread.Run(() => workerIsMain = engine.IsMainThread);
        Assert.False(workerIsMain);

        // Ending it gives this thread back the engine it had before it took the handed one.
        engine.Dispose();
        Assert.Same(before, GameEngine.Current);
    }

    [Fact]
    public void Objects_made_after_a_thread_disposed_its_engine_land_in_no_other_engine()
    {
        // The two events fix the order: this thread's engine is made first, the other one second,
        // and only then is the first disposed. Without them the other engine might not exist yet
        // at that moment.
        using var mineMade = new ManualResetEventSlim();
        using var otherMade = new ManualResetEventSlim();
        GameObject? made = null;
        var thread = new Thread(() =>
        {
            var mine = TestEngine.Start("Mine", _ => { });
            mineMade.Set();
            otherMade.Wait();
            mine.Dispose();
            made = new GameObject("AfterDispose");
        });
        thread.Start();
        mineMade.Wait();
        // Made after the thread's engine, so it is the newest engine when that one goes.
        using var other = TestEngine.Start("Other", _ => { });
        otherMade.Set();
        thread.Join();

        Assert.Null(made!.Scene);
        Assert.Empty(other.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Ending_a_second_engine_gives_the_thread_back_its_first()
    {
        using var first = TestEngine.Start("First", _ => { });
        TestEngine.Start("Second", _ => { }).Dispose();
        Assert.Same(first, GameEngine.Current);
        // A new object joins the active scene of the thread's current engine, so landing in
        // First's scene shows the engine is really back in use.
        Assert.Same(first.ActiveScene, new GameObject("Made").Scene);
    }

    [Fact]
    public void Engines_run_side_by_side_on_their_own_threads_keep_their_own_objects_and_clocks()
    {
        const int Threads = 4, Frames = 60, PerFrame = 5;
        var results = new (string Scene, int Roots, long FrameCount, bool AllMine)[Threads];
        // Holds the threads until all four engines exist, so that their frames can overlap.
        using var start = new Barrier(Threads);
        // The parameter n gives each thread its own number and its own slot in results, so the
        // slots need no lock; they are read only after the joins.
        var threads = Enumerable.Range(0, Threads).Select(n => new Thread(() =>
        {
            using var engine = TestEngine.Start("S" + n, _ => { });
            start.SignalAndWait();
            for (int f = 0; f < Frames; f++)
            {
                for (int i = 0; i < PerFrame; i++) _ = new GameObject($"T{n}");
                engine.RunFrame(TestEngine.Frame);
            }
            var roots = engine.ActiveScene!.RootObjects;
            // Time.FrameCount is read through the static on this thread, so it would differ from
            // 60 if another engine's clock were reached.
            results[n] = (engine.ActiveScene.Name, roots.Count, Time.FrameCount, roots.All(r => r.Name == $"T{n}"));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // Each engine should hold 60 frames times 5 objects, or 300 roots, each with its own
        // thread's name.
        for (int n = 0; n < Threads; n++)
            Assert.Equal(("S" + n, Frames * PerFrame, (long)Frames, true), results[n]);
    }
}
