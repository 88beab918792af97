using Dalga.Engine.Content;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Mission;

/// <summary>
/// Skipping level one's opening in the shipped mission scene: a replay offers "Skip" (and Enter), which ends the
/// opening in the state its 30 seconds end it in, with its log line once; the first viewing offers nothing.
/// </summary>
public class OpeningSkipTests
{
    const float Frame = 1f / 60f;

    static readonly string[] _handOver =
    {
        "/RacerCAM", "/Baslangic", "/Canvas/TouchControls", "/Leveller/Level1", "/Canvas/Minimap", "/Canvas/Saat",
        "/Canvas/NormalCanvas", "/Canvas/PauseButton", "/Acrobat", "/Canvas/OpeningSkipper/OpeningSkip",
    };

    static GameEngine Start(int levelKey)
    {
        var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
        var engine = TestGame.Create(provider);
        AdNetwork.Install(engine, TestAdSettings.Create(s => s.Seed = 7));
        if (levelKey > 0) engine.Prefs.SetInt("Level", levelKey);
        engine.Prefs.SetInt("LevelButton", 1);
        engine.Prefs.SetInt("FreeGames", 0);
        Assert.True(engine.LoadSceneNow("Game"));
        return engine;
    }

    static void Run(GameEngine engine, float seconds)
    {
        float until = engine.Time.ElapsedTime + seconds;
        while (engine.Time.ElapsedTime < until) engine.RunFrame(Frame);
    }

    static string State(GameEngine engine)
        => string.Join(" ", _handOver.Select(p => $"{p}={(engine.ActiveScene!.Find(p)!.ActiveInHierarchy ? "on" : "off")}"));

    static int HandOvers(GameEngine engine) => engine.Log.Lines.Count(l => l == "Oyunda 30s geçti");

    [Theory]
    [InlineData("button")]
    [InlineData("Enter")]
    public void A_replay_skips_to_the_state_the_opening_ends_in(string how)
    {
        using var watched = Start(2);
        Run(watched, 31f);
        Assert.Equal(1, HandOvers(watched));
        string ended = State(watched);

        using var skipped = Start(2);
        Run(skipped, 3f);
        var skip = skipped.ActiveScene!.Find("/Canvas/OpeningSkipper/OpeningSkip")!;
        Assert.True(skip.ActiveInHierarchy, "a replay offers Skip");
        Assert.Equal(0, HandOvers(skipped));
        if (how == "button") Assert.True(skip.GetComponent<Button>()!.Press());
        // Enter, as the window hands it to the interface: the topmost button that answers to it.
        else Assert.True(skipped.UI.PressHotkey("Return"));
        skipped.RunFrame(Frame);
        Assert.Equal(ended, State(skipped));
        Assert.Equal(1, HandOvers(skipped));
        // The opening's own 30 seconds no longer hand over a second time.
        Run(skipped, 30f);
        Assert.Equal(1, HandOvers(skipped));
        Assert.True(skipped.ActiveScene!.Find("/Leveller/Level1")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_first_viewing_plays_through(int levelKey)
    {
        using var engine = Start(levelKey);
        Run(engine, 3f);
        Assert.False(engine.ActiveScene!.Find("/Canvas/OpeningSkipper/OpeningSkip")!.ActiveInHierarchy);
        Assert.False(engine.UI.PressHotkey("Return"));
        engine.ActiveScene!.Find("/Racer")!.GetComponent<Dalga.Game.mission.Player>()!.SkipOpening();
        Run(engine, 1f);
        Assert.True(engine.ActiveScene!.Find("/Baslangic")!.ActiveSelf);
        Assert.Equal(0, HandOvers(engine));
    }
}
