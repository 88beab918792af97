/*
 * Plays one continuous session over the scenes loaded from files: menu, levels 1 and 2, back to
 * the menu, then free play. Session owns the engine and the autopilot; the test presses buttons by
 * scene path and lets frames run until a condition holds, while the autopilot steers. Each stage
 * depends on the saved keys and the open page left by the one before, so the steps cannot be
 * reordered. Progress is checked through the preferences as well as through what the pages show.
 */
using System.Globalization;
using Dalga.Engine.Content;
using Dalga.Game.Dev;
using Dalga.Game.state;
using Dalga.Packages.AdNetwork;

namespace Dalga.Game.Tests.Menus;

/// <summary>
/// A new player's first session through the shipped scenes, from a fresh store, touching only what a player
/// touches: the menus' buttons, and the boat's throttle and rudder (through the autopilot, which also lets
/// each advertisement run to its end).
/// </summary>
public class MenuToMissionsTests
{
    const float Frame = 1f / 60f;

    sealed class Session : IDisposable
    {
        /// <summary>
        /// The advertisement network is installed before the first scene loads, with a fixed seed
        /// so that runs repeat.
        /// </summary>
        public Session()
        {
            var provider = new FileSceneProvider(null, new[] { Packages.PackagesAssembly.Assembly, GameAssembly.Assembly });
            Engine = TestGame.Create(provider);
            AdNetwork.Install(Engine, TestAdSettings.Create(s => s.Seed = 11));
            Assert.True(Engine.LoadSceneNow("Home"));
            Pilot = Autopilot.For(Engine);
            // The autopilot must leave the result panels alone, because the test presses their
            // buttons itself; otherwise a panel could be gone before it is checked.
            Pilot.PressEndPanels = false;
            Pilot.Enabled = true;
            Run(60);
        }

        public GameEngine Engine { get; }
        public Autopilot Pilot { get; }
        public string Scene => Engine.ActiveScene!.Name;
        /// <summary>
        /// Throws with the path and scene name when nothing is found, so a moved object is reported
        /// as such and not as a null reference.
        /// </summary>
        public GameObject Object(string path) => Engine.ActiveScene!.Find(path) ?? throw new Xunit.Sdk.XunitException($"no {path} in {Scene}");
        public string Text(string path) => Object(path).GetComponent<Label>()!.Text;
        public int Int(string key) => Engine.Prefs.GetInt(key);

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.RunFrame(Frame);
        }

        public void Press(string path)
        {
            // Press must report success, so a button that refuses the press fails here with its
            // path. The single frame afterwards lets the scene react before the caller looks.
            Assert.True(Object(path).GetComponent<Button>()!.Press(), $"{path} cannot be pressed in {Scene}");
            Run(1);
        }

        /// <summary>Runs until <paramref name="done"/> holds, at most <paramref name="seconds"/> of frames.</summary>
        public void RunUntil(Func<bool> done, float seconds, string what)
        {
            // The condition is tested before each frame, so one that already holds costs no
            // frames. A limit of 10 seconds allows about 600 frames.
            for (int i = 0; i < seconds / Frame; i++)
            {
                if (done()) return;
                Engine.RunFrame(Frame);
            }
            // Tests once more because the last frame of the loop may have met the condition; on
            // failure the autopilot's own problem is added to the message.
            Assert.True(done(), $"{what} did not happen within {seconds} s ({Pilot.Problem ?? "the autopilot reports nothing"})");
        }

        public void Dispose() => Engine.Dispose();
    }

    static bool Shown(Session s, string page) => s.Object("/Canvas/" + page).ActiveSelf;

    [Fact]
    public void A_new_player_plays_levels_1_and_2_from_the_menu_comes_home_to_level_3_and_then_free_play()
    {
        using var s = new Session();
        Assert.Equal("Home", s.Scene);
        Assert.True(Shown(s, "HomeCanvas"));
        Assert.Equal("0", s.Text("/Canvas/HomeCanvas/Money/DolarText"));

        s.Press("/Canvas/HomeCanvas/StageGiris");
        Assert.True(Shown(s, "StageCanvas"));
        Assert.Equal(1, s.Int(SaveKeys.HangiSayfa));
        s.Press("/Canvas/StageCanvas/LevelEkran");
        Assert.True(Shown(s, "LevelCanvas"));
        Assert.False(s.Object("/Canvas/LevelCanvas/Button2").GetComponent<Button>()!.Interactable);

        // Level one: the opening, then the run to its result.
        s.Press("/Canvas/LevelCanvas/Level1");
        s.RunUntil(() => s.Scene == "Game", 10, "the mission scene");
        Assert.Equal((1, 0), (s.Int(SaveKeys.LevelButton), s.Int(SaveKeys.FreeGames)));
        s.RunUntil(() => s.Object("/Canvas/oyunbittiPanel").ActiveSelf, 100, "level 1's result");
        int afterOne = s.Int(SaveKeys.ToplamPara);
        // The reward's size is left open: it only has to be positive here, and the total has to
        // grow again after level 2.
        Assert.True(afterOne > 0);
        Assert.Equal(2, s.Int(SaveKeys.Level));

        // Next: level two, paused on the way and resumed from the pause panel.
        s.Run(30);
        s.Press("/Canvas/oyunbittiPanel/Next");
        // The pattern needs a panel that exists and is hidden, so a moment with no such object
        // does not count. Find is called directly because Object would throw on a missing path.
        s.RunUntil(() => s.Engine.ActiveScene!.Find("/Canvas/oyunbittiPanel") is { ActiveSelf: false }, 10, "the next level");
        // Waits for both the visible button and normal time, so that the time scale of 0 checked
        // after the press can only come from pausing.
        s.RunUntil(() => s.Object("/Canvas/PauseButton").ActiveInHierarchy && s.Engine.Time.TimeScale == 1f, 20, "level 2's pause button");
        s.Run(120);
        s.Press("/Canvas/PauseButton");
        Assert.True(s.Object("/Canvas/PausePanel").ActiveSelf);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        s.Run(30);
        s.Press("/Canvas/PausePanel/Go");
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.RunUntil(() => s.Object("/Canvas/oyunbittiPanel").ActiveSelf, 100, "level 2's result");
        Assert.Equal(3, s.Int(SaveKeys.Level));
        int afterTwo = s.Int(SaveKeys.ToplamPara);
        Assert.True(afterTwo > afterOne);

        // Home with the pause panel's home operation, which the result panel carries once the level is over.
        s.Run(30);
        var home = s.Object("/Canvas/oyunbittiPanel/PausePanelHomeButton").GetComponent<Button>()!;
        Assert.Contains("PausePanelHomeButton", string.Join(" ", home.OnClick.Descriptions));
        s.Press("/Canvas/oyunbittiPanel/PausePanelHomeButton");
        s.RunUntil(() => s.Scene == "Home", 10, "the menu");
        Assert.Equal((0, 0), (s.Int(SaveKeys.HangiSayfa), s.Int(SaveKeys.FreeGames)));
        s.Run(2);
        Assert.True(Shown(s, "HomeCanvas"));
        Assert.False(Shown(s, "LevelCanvas"));
        // Formatted with the invariant culture so the expected text does not vary with the
        // machine's settings.
        string money = afterTwo.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(money, s.Text("/Canvas/HomeCanvas/Money/DolarText"));

        s.Press("/Canvas/HomeCanvas/StageGiris");
        Assert.Equal(money, s.Text("/Canvas/StageCanvas/Money/StageDolarText"));
        s.Press("/Canvas/StageCanvas/LevelEkran");
        Assert.Equal(money, s.Text("/Canvas/LevelCanvas/Money/LevelDolarText"));
        // The saved level is 3, so Button2 and Button3 are open and Button4 to Button21 locked.
        // Level 1's button has another name, so the loop starts at 2.
        for (int n = 2; n <= 21; n++)
            Assert.Equal(n <= 3, s.Object($"/Canvas/LevelCanvas/Button{n}").GetComponent<Button>()!.Interactable);

        // Free play from the stage page.
        s.Press("/Canvas/LevelCanvas/StageGiris");
        s.Press("/Canvas/StageCanvas/Level100");
        s.RunUntil(() => s.Scene == "Game", 10, "free play");
        Assert.Equal(100, s.Int(SaveKeys.FreeGames));
        s.Run(30);
        Assert.True(s.Object("/FreeGame").ActiveInHierarchy);
        // Catches errors that were logged along the way without failing an earlier step.
        Assert.DoesNotContain(s.Engine.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}
