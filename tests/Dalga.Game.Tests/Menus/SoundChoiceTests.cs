using Dalga.Game.state;

namespace Dalga.Game.Tests.Menus;

/// <summary>The shipped sound buttons store the choice they make, and the choice outlives the run.</summary>
public class SoundChoiceTests
{
    const string HomeButton = "/Canvas/HomeCanvas/SoundPanel/soundControlButton";
    const string PauseButton = "/Canvas/PausePanel/soundControlButton";

    static GameEngine Open(string scene, string prefsFile)
    {
        var engine = TestGame.Create(prefsFile: prefsFile);
        engine.Prefs.SetInt(SaveKeys.LevelButton, 2);
        engine.Prefs.SetInt(SaveKeys.Level, 2);
        engine.Open(scene);
        engine.Run(2);
        // The mission's sound button sits on its pause panel.
        if (scene == "Game") Press(engine, "/Canvas/PauseButton");
        return engine;
    }

    static void Press(GameEngine engine, string path)
    {
        Assert.True(engine.ActiveScene!.Find(path)!.GetComponent<Button>()!.Press(), path);
        engine.Run(1);
    }

    static string Sprite(GameEngine engine, string path) => engine.ActiveScene!.Find(path)!.GetComponent<Image>()!.Sprite;

    [Theory]
    [InlineData("Home", HomeButton)]
    [InlineData("Game", PauseButton)]
    public void Each_press_stores_the_state_it_leads_to_and_the_last_one_is_there_after_a_restart(string scene, string button)
    {
        using var dir = new TempFolder();
        string prefs = dir.Combine("prefs.json");
        using (var engine = Open(scene, prefs))
        {
            Assert.Equal(0, engine.Prefs.GetInt(SaveKeys.Muzuk));
            Press(engine, button);
            Assert.True(engine.Audio.ListenerPaused);
            Assert.Equal(2, engine.Prefs.GetInt(SaveKeys.Muzuk));
            Press(engine, button);
            Assert.False(engine.Audio.ListenerPaused);
            Assert.Equal(1, engine.Prefs.GetInt(SaveKeys.Muzuk));
            Press(engine, button);
            Assert.Equal(2, engine.Prefs.GetInt(SaveKeys.Muzuk));
            Assert.Equal("sound-off", Sprite(engine, button));
        }

        // A new run keeps the stored choice, and sound plays as every start of the game does: nothing reads it back.
        using (var engine = Open(scene, prefs))
        {
            Assert.Equal(2, engine.Prefs.GetInt(SaveKeys.Muzuk));
            Assert.False(engine.Audio.ListenerPaused);
            Assert.Equal("sound-on", Sprite(engine, button));
        }
    }
}
