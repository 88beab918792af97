/*
 * Checks when a scene change takes effect, what happens when it fails and how the old scene is
 * torn down. Scenes are builders registered by name in a CodeSceneProvider; LoadSceneNow puts the
 * first one in place at once. RequestSceneLoad and SceneManager.LoadScene only leave a request,
 * which is carried out at the end of the next frame, so the tests run a frame before looking at
 * ActiveScene or the log.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class SceneLoadTests
{
    /// <summary>
    /// Requests a scene and then goes on working in the same Update, recording what it can still
    /// see. Steps shows that the old scene stays in place until its frame is over.
    /// </summary>
    sealed class LoadThenWrite : ScriptedBehaviour
    {
        public bool Fire;
        public List<string> Steps = new();
        public override void Update()
        {
            if (!Fire) return;
            // Cleared before the request, so a further Update would not ask for the scene again.
            Fire = false;
            SceneManager.LoadScene("Game");
            Steps.Add($"after request: {SceneManager.GetActiveScene()?.Name}, alive {IsAlive}");
            // This write must come after the request: the new scene reading 5 in Awake proves that
            // the load waited for the handler to finish.
            Preferences.SetInt("LevelButton", 5);
            Preferences.SetInt("FreeGames", 0);
        }

        public override void LateUpdate() => Steps.Add("late update");
    }

    sealed class ReadWhenWoken : ScriptedBehaviour
    {
        /// <summary>
        /// Static because the Game builder creates the component and the test keeps no reference to
        /// it. The entries outlive the scene, so the list is cleared before use.
        /// </summary>
        public static readonly List<string> Seen = new();
        public override void Awake() => Seen.Add($"Awake {Preferences.GetInt("LevelButton")}");
        public override void Start() => Seen.Add($"Start {Preferences.GetInt("LevelButton")}");
    }

    [Fact]
    public void A_load_requested_in_a_handler_takes_effect_at_the_end_of_the_frame_after_the_handler_s_writes()
    {
        LoadThenWrite? loader = null;
        var scenes = new CodeSceneProvider()
            .Add("Home", s => { loader = s.CreateObject("Menu").AddComponent<LoadThenWrite>(); })
            .Add("Game", s => s.CreateObject("Player").AddComponent<ReadWhenWoken>());
        using var engine = EngineFixture.Create(scenes);
        engine.LoadSceneNow("Home");
        engine.Run(1);
        // The first frame has already logged a late update; clearing leaves only the entries of
        // the frame that makes the request.
        loader!.Steps.Clear();
        ReadWhenWoken.Seen.Clear();

        loader.Fire = true;
        engine.Run(1);
        // The old scene runs its frame out: the handler still sees it, and its late update still comes.
        Assert.Equal(new[] { "after request: Home, alive True", "late update" }, loader.Steps);
        Assert.Equal("Game", engine.ActiveScene!.Name);
        Assert.False(loader.IsAlive);
        // The new scene wakes only after the writes made after the request.
        Assert.Equal(new[] { "Awake 5" }, ReadWhenWoken.Seen);

        // The new scene woke at the end of the previous frame, so its Start comes only in this
        // one, the first frame it runs itself.
        engine.Run(1);
        Assert.Equal(new[] { "Awake 5", "Start 5" }, ReadWhenWoken.Seen);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        var scenes = new CodeSceneProvider()
            .Add("A", s => s.CreateObject("a"))
            .Add("B", s => s.CreateObject("b"))
            .Add("C", s => s.CreateObject("c"));
        using var engine = EngineFixture.Create(scenes);
        engine.LoadSceneNow("A");
        engine.RequestSceneLoad("B");
        // Both requests are made before any frame runs, so this one replaces B instead of queueing
        // behind it.
        engine.RequestSceneLoad("C");
        engine.Run(1);
        Assert.Equal("C", engine.ActiveScene!.Name);
    }

    [Fact]
    public void An_unknown_scene_is_reported_in_one_line_and_the_game_stays_where_it_is()
    {
        using var engine = EngineFixture.Start("DemoScene", s => s.CreateObject("Boat"));
        // The fixture holds only DemoScene. The request for a missing name neither throws here nor
        // in Run; it ends as exactly one log line naming the scene.
        engine.RequestSceneLoad("Home");
        engine.Run(1);
        Assert.Equal("DemoScene", engine.ActiveScene!.Name);
        Assert.NotNull(engine.ActiveScene.Find("/Boat"));
        Assert.Single(engine.Log.Lines, l => l.Contains("'Home'"));
    }

    [Fact]
    public void A_broken_scene_is_not_half_loaded()
    {
        var scenes = new CodeSceneProvider()
            .Add("Good", s => s.CreateObject("kept"))
            .Add("Broken", s => { s.CreateObject("half"); throw new SceneLoadException("Broken.json: /half: no such field 'x'"); });
        using var engine = EngineFixture.Create(scenes);
        engine.LoadSceneNow("Good");
        // The Broken builder creates an object before it throws, so a load that removed the old
        // scene first would leave the game with half a scene.
        engine.RequestSceneLoad("Broken");
        engine.Run(1);
        Assert.Equal("Good", engine.ActiveScene!.Name);
        Assert.NotNull(engine.ActiveScene.Find("/kept"));
        Assert.Contains(engine.Log.Lines, l => l.Contains("no such field 'x'"));
    }

    [Fact]
    public void Ending_a_scene_disables_and_destroys_its_objects_and_stops_their_routines()
    {
        var journal = new List<string>();
        Ticker? ticker = null;
        var scenes = new CodeSceneProvider()
            .Add("A", s =>
            {
                s.CreateObject("r").AddComponent<Recorder>().Journal = journal;
                ticker = s.CreateObject("t").AddComponent<Ticker>();
            })
            .Add("B", s => { });
        using var engine = EngineFixture.Create(scenes);
        engine.LoadSceneNow("A");
        engine.Run(2);
        // Taken before the request, so the count below shows how many steps the routine got
        // afterwards.
        int ticks = ticker!.Ticks;
        journal.Clear();
        engine.RequestSceneLoad("B");
        engine.Run(3);
        // The frame that carries out the request still updates the old objects, then disables and
        // destroys them. The two further frames add nothing.
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, journal);
        // One more step belongs to that last frame; without the stop, the endless routine would
        // have gained three.
        Assert.Equal(ticks + 1, ticker.Ticks);
        Assert.Equal(0, engine.Routines.Count);
    }

    /// <summary>
    /// Its routine never ends by itself, so a standing count after the scene change can only come
    /// from the routine being stopped.
    /// </summary>
    sealed class Ticker : ScriptedBehaviour
    {
        public int Ticks;
        public override void Start() => StartRoutine(Tick());
        System.Collections.IEnumerator Tick()
        {
            while (true) { Ticks++; yield return null; }
        }
    }
}
