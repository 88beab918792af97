using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Core;

public class SceneLoadTests
{
    sealed class LoadThenWrite : ScriptedBehaviour
    {
        public bool Fire;
        public List<string> Steps = new();
        public override void Update()
        {
            if (!Fire) return;
            Fire = false;
            SceneManager.LoadScene("Game");
            Steps.Add("after request");
            Preferences.SetInt("LevelButton", 5);
            Preferences.SetInt("FreeGames", 0);
        }
    }

    sealed class ReadAtStart : ScriptedBehaviour
    {
        public static int Seen = -1;
        public override void Start() => Seen = Preferences.GetInt("LevelButton");
    }

    [Fact]
    public void A_load_requested_in_a_handler_lets_the_handler_finish_and_its_writes_reach_the_next_scene()
    {
        LoadThenWrite? loader = null;
        var scenes = new CodeSceneProvider()
            .Add("Home", s => { loader = s.CreateObject("Menu").AddComponent<LoadThenWrite>(); })
            .Add("Game", s => s.CreateObject("Player").AddComponent<ReadAtStart>());
        using var engine = TestEngine.Create(scenes);
        engine.LoadSceneNow("Home");
        engine.Run(1);

        loader!.Fire = true;
        engine.Run(1);
        Assert.Equal(new[] { "after request" }, loader.Steps);
        Assert.Equal("Game", engine.ActiveScene!.Name);
        Assert.False(loader.IsAlive);

        engine.Run(1);
        Assert.Equal(5, ReadAtStart.Seen);
    }

    [Fact]
    public void The_last_request_of_a_frame_wins()
    {
        var scenes = new CodeSceneProvider()
            .Add("A", s => s.CreateObject("a"))
            .Add("B", s => s.CreateObject("b"))
            .Add("C", s => s.CreateObject("c"));
        using var engine = TestEngine.Create(scenes);
        engine.LoadSceneNow("A");
        engine.RequestSceneLoad("B");
        engine.RequestSceneLoad("C");
        engine.Run(1);
        Assert.Equal("C", engine.ActiveScene!.Name);
    }

    [Fact]
    public void An_unknown_scene_is_reported_in_one_line_and_the_game_stays_where_it_is()
    {
        using var engine = TestEngine.Start("DemoScene", s => s.CreateObject("Boat"));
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
        using var engine = TestEngine.Create(scenes);
        engine.LoadSceneNow("Good");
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
        using var engine = TestEngine.Create(scenes);
        engine.LoadSceneNow("A");
        engine.Run(2);
        int ticks = ticker!.Ticks;
        journal.Clear();
        engine.RequestSceneLoad("B");
        engine.Run(3);
        Assert.Equal(new[] { "Update", "LateUpdate", "OnDisable", "OnDestroy" }, journal);
        Assert.Equal(ticks + 1, ticker.Ticks);
        Assert.Equal(0, engine.Routines.Count);
    }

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
