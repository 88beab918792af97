/*
 * Checks the order and timing of the lifecycle callbacks, from waking to destruction, together
 * with child lookup and changes made to the scene while a frame runs. Most of the tests attach a
 * Recorder that writes to a journal list, run a known number of frames and compare the entries.
 * Building the scene in TestEngine.Start already wakes the active objects, so Awake and OnEnable
 * are in the journal before the first Run. Where only a later step matters, the journal is cleared
 * just before it.
 */
using Dalga.Engine.Audio;
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_on_first_activation()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var engine = TestEngine.Start("S", s =>
        {
            // The builder runs inside TestEngine.Start, so this captured variable is set by the
            // time Start returns; the later null-forgiving uses rely on that.
            go = s.CreateObject("A");
            go.AddComponent<Recorder>().Journal = journal;
        });

        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);
        engine.Run(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate" }, journal);

        journal.Clear();
        go!.SetActive(false);
        // A frame run while the object is inactive adds nothing. The four entries below come from
        // the two SetActive calls and the second frame, with neither Awake nor Start repeated.
        engine.Run(1);
        go.SetActive(true);
        engine.Run(1);
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update", "LateUpdate" }, journal);
    }

    [Fact]
    public void An_object_that_starts_inactive_wakes_on_its_first_activation()
    {
        var journal = new List<string>();
        GameObject? parent = null;
        using var engine = TestEngine.Start("S", s =>
        {
            parent = s.CreateObject("Parent");
            // Switching the parent off during the build keeps the child's Recorder from waking
            // when the scene starts, although the child's own flag stays on.
            parent.SetActive(false);
            var child = s.CreateObject("Child", parent.Transform);
            child.AddComponent<Recorder>().Journal = journal;
        });

        engine.Run(3);
        Assert.Empty(journal);
        Assert.False(parent!.Transform.Find("Child")!.GameObject.ActiveInHierarchy);
        Assert.True(parent.Transform.Find("Child")!.GameObject.ActiveSelf);

        parent.SetActive(true);
        // SetActive wakes and enables the child within the call, without a frame; only Start waits
        // for the next one.
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);
        engine.Run(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, journal);
    }

    [Fact]
    public void An_object_activated_during_update_gets_start_next_frame_and_no_update_before_it()
    {
        var journal = new List<string>();
        GameObject? late = null;
        using var engine = TestEngine.Start("S", s =>
        {
            late = s.CreateObject("Late");
            late.SetActive(false);
            late.AddComponent<Recorder>().Journal = journal;
            s.CreateObject("Switch").AddComponent<ActivateOnUpdate>().Target = late;
        });

        // Late wakes in the middle of this frame, inside Switch's Update, and gets neither Start,
        // Update nor LateUpdate until the next frame.
        engine.Run(1);
        Assert.Equal(new[] { "Awake", "OnEnable" }, journal);
        // Switch calls SetActive(true) again in this frame. No second OnEnable appears, so
        // activating an object that is already active has no effect on its callbacks.
        engine.Run(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, journal);
    }

    /// <summary>
    /// Repeats the activation in every Update, which also covers the case of a target that is
    /// already active.
    /// </summary>
    sealed class ActivateOnUpdate : ScriptedBehaviour
    {
        public GameObject? Target;
        public override void Update() => Target?.SetActive(true);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var journal = new List<string>();
        GameObject? go = null;
        using var engine = TestEngine.Start("S", s =>
        {
            go = s.CreateObject("Doomed");
            go.AddComponent<Recorder>().Journal = journal;
            s.CreateObject("Other");
        });
        engine.Run(1);
        journal.Clear();

        // Destroy only schedules the removal, so the lookup on the next line still finds the
        // object.
        GameObject.Destroy(go);
        Assert.NotNull(engine.ActiveScene!.Find("/Doomed"));
        engine.Run(1);
        // The doomed object still gets its last Update and LateUpdate; OnDisable and OnDestroy
        // follow once they are done.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, journal);
        Assert.Null(engine.ActiveScene!.Find("/Doomed"));
        // The C# reference stays non-null after destruction, so IsAlive is what tells that the
        // object is gone.
        Assert.False(go!.IsAlive);
        Assert.NotNull(engine.ActiveScene!.Find("/Other"));
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var journal = new List<string>();
        Recorder? rec = null;
        GameObject? go = null;
        using var engine = TestEngine.Start("S", s =>
        {
            go = s.CreateObject("Boat");
            go.AddComponent<AudioSource>();
            rec = go.AddComponent<Recorder>();
            rec.Journal = journal;
        });
        engine.Run(1);
        // Both removals are carried out by the next frame, so it must run before the components
        // are looked up again.
        Component.Destroy(go!.GetComponent<AudioSource>());
        Component.Destroy(rec);
        engine.Run(1);
        Assert.Null(go.GetComponent<AudioSource>());
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go.IsAlive);
        // The journal was not cleared and holds the earlier frames too, so only its last entry is
        // checked.
        Assert.EndsWith("OnDestroy", journal[^1]);
    }

    [Fact]
    public void Find_sees_direct_children_only()
    {
        using var engine = TestEngine.Start("S", s =>
        {
            var root = s.CreateObject("Level5");
            var section = s.CreateObject("Kısım51", root.Transform);
            s.CreateObject("Hedef", section.Transform);
        });
        var root = engine.ActiveScene!.Find("/Level5")!;
        Assert.NotNull(root.Transform.Find("Kısım51"));
        // Hedef is a grandchild of Level5, and Transform.Find does not descend to it; each level
        // needs its own Find, or a full path given to the scene.
        Assert.Null(root.Transform.Find("Hedef"));
        Assert.NotNull(root.Transform.Find("Kısım51")!.Find("Hedef"));
        Assert.Equal("/Level5/Kısım51/Hedef", engine.ActiveScene.Find("/Level5/Kısım51/Hedef")!.Path);
    }

    [Fact]
    public void A_handler_may_create_activate_and_destroy_objects_while_the_frame_iterates()
    {
        using var engine = TestEngine.Start("S", s =>
        {
            for (int i = 0; i < 5; i++) s.CreateObject("Spawner" + i).AddComponent<Spawner>();
        });
        engine.Run(10);
        // Ten frames make 10 children for each of the 5 spawners, 50 in all. Each spawner destroys
        // every child but its latest, so 45 go and 5 remain, while the spawners themselves are
        // untouched.
        Assert.Equal(5, engine.ActiveScene!.RootObjects.Count(o => o.Name.StartsWith("Spawner")));
        Assert.Equal(5, engine.ActiveScene.RootObjects.Count(o => o.Name == "Child"));
    }

    /// <summary>
    /// Replaces its child in each Update, so objects are added and destroyed while the engine is
    /// still going through the frame. The first Update has no child to destroy.
    /// </summary>
    sealed class Spawner : ScriptedBehaviour
    {
        GameObject? _last;
        public override void Update()
        {
            if (_last is not null) Destroy(_last);
            _last = new GameObject("Child");
            _last.AddComponent<Spawner2>();
        }
    }

    /// <summary>
    /// Adds an activation call on an object that is already active to the changes made during the
    /// frame.
    /// </summary>
    sealed class Spawner2 : ScriptedBehaviour
    {
        public override void Update() => GameObject.SetActive(true);
    }
}
