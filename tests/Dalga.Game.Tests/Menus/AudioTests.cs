/*
 * Checks a sound button whose sprite mirrors the engine's listener pause flag. Start builds a
 * one-scene engine in code, sets the flag before the load and runs a frame so that the component
 * has started; Sprite then reads the outcome from the button's image. The flag sits on the engine
 * and not in the scene, which is why it can be followed across a reload.
 */
using Dalga.Game.menus;

namespace Dalga.Game.Tests.Menus;

public class AudioTests
{
    static GameEngine Start(bool pausedBefore)
    {
        var scenes = new CodeSceneProvider().Add("Home", s =>
        {
            var button = s.CreateObject("soundControlButton");
            // Matches neither state's sprite, so an assertion passes only once the component has
            // replaced it.
            button.AddComponent<Image>().Sprite = "authored";
            var audio = s.CreateObject("Audio").AddComponent<Audio>();
            audio.soundControlButton = button;
            audio.audioOnSprite = "sound-on";
            audio.audioOffSprite = "sound-off";
        });
        var engine = new GameEngine(new EngineOptions { CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = true }, scenes);
        engine.Audio.ListenerPaused = pausedBefore;
        Assert.True(engine.LoadSceneNow("Home"));
        engine.RunFrame(0.1f);
        return engine;
    }

    static string Sprite(GameEngine e) => e.ActiveScene!.Find("/soundControlButton")!.GetComponent<Image>()!.Sprite;

    [Theory]
    [InlineData(false, "sound-on")]
    [InlineData(true, "sound-off")]
    public void The_button_shows_the_sound_state_it_finds(bool paused, string sprite)
    {
        using var engine = Start(paused);
        Assert.Equal(sprite, Sprite(engine));
    }

    [Fact]
    public void The_button_pauses_and_resumes_all_sound_and_the_pause_outlives_the_scene()
    {
        using var engine = Start(false);
        var audio = engine.ActiveScene!.Find("/Audio")!.GetComponent<Audio>()!;

        audio.SoundControl();
        Assert.True(engine.Audio.ListenerPaused);
        Assert.Equal("sound-off", Sprite(engine));

        engine.RequestSceneLoad("Home");
        // The first frame ends with the requested load; the second lets the new component start
        // and choose its sprite.
        engine.RunFrame(0.1f);
        engine.RunFrame(0.1f);
        Assert.True(engine.Audio.ListenerPaused);
        Assert.Equal("sound-off", Sprite(engine));

        // Looked up again because the reload built new objects; the local audio belongs to the old
        // scene.
        engine.ActiveScene!.Find("/Audio")!.GetComponent<Audio>()!.SoundControl();
        Assert.False(engine.Audio.ListenerPaused);
        Assert.Equal("sound-on", Sprite(engine));
    }
}
