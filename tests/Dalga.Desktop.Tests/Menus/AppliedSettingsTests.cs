/*
 * Checks that player settings match the parts that apply them. The key test compares the bindable,
 * reserved and default key names with the device layer's lookup. The volume test sets three
 * channels on an engine with two looping sources, runs one frame and one mixer update, and reads
 * the volume of each source from the mixer.
 */
using Dalga.Desktop.Audio;
using Dalga.Desktop.Input;
using Dalga.Engine.Settings;
using Raylib_cs;

namespace Dalga.Desktop.Tests.Menus;

public class AppliedSettingsTests
{
    [Fact]
    public void Every_key_a_player_may_bind_or_that_is_kept_is_a_key_the_keyboard_reports()
    {
        foreach (var name in BindableKeys.All.Concat(BindableKeys.Reserved))
            Assert.True(DeviceInput.DeviceKey(name) != KeyboardKey.Null, $"{name} has no key on the keyboard");
        foreach (var action in PlayerSettings.Actions)
            for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            {
                var key = PlayerSettings.DefaultKey(action, s);
                // A slot may have no default, given as an empty name; only real defaults must pass
                // the binding rule.
                if (key.Length > 0) Assert.True(BindableKeys.IsBindable(key), $"the default {key} of {action} cannot be bound");
            }
        // The lookup ignores case.
        Assert.Equal(KeyboardKey.W, DeviceInput.DeviceKey("w"));
        Assert.Equal(KeyboardKey.Null, DeviceInput.DeviceKey(""));
    }

    [Theory]
    // master, music, effects; the music source's and the effect source's volume
    [InlineData(1f, 0.8f, 1f, 0.8f, 1f)]
    [InlineData(0.5f, 0.4f, 1f, 0.2f, 0.5f)]
    [InlineData(1f, 1f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    public void Volumes_scale_music_and_effect_sources_apart_from_the_next_frame_on(float master, float music, float effects, float musicHeard, float effectHeard)
    {
        AudioSource? song = null, click = null;
        using var engine = TestEngine.Create(rethrow: false, scenes: new CodeSceneProvider().Add("S", s =>
            {
                song = s.CreateObject("Music").AddComponent<AudioSource>();
                song.Clip = "radio";
                song.Loop = true;
                // This flag alone puts the song on the music channel; the horn, without it,
                // follows the effects channel.
                song.Music = true;
                click = s.CreateObject("Horn").AddComponent<AudioSource>();
                click.Clip = "radio";
                click.Loop = true;
            }));
        Assert.True(engine.LoadSceneNow("S"));
        var clip = new Clip("radio", new short[ClipSynth.SampleRate], true);
        var mixer = new SourceMixer(n => n == "radio" ? clip : null, engine.Log);
        engine.Settings.SetVolume(VolumeChannel.Master, master);
        engine.Settings.SetVolume(VolumeChannel.Music, music);
        engine.Settings.SetVolume(VolumeChannel.Effects, effects);
        engine.RunFrame(1 / 60f);
        mixer.Update(engine, Vector3.Zero, Quaternion.Identity, 1 / 60f);
        // Both sources play the same clip, so they are told apart by reference. A source missing
        // from the mixer throws, so one at volume 0 must still be listed there.
        float Heard(AudioSource src)
        {
            for (int i = 0; i < mixer.Count; i++) if (ReferenceEquals(mixer[i].Source, src)) return mixer[i].Volume;
            throw new Xunit.Sdk.XunitException("not sounding");
        }
        // Each source is heard at master times its own channel: with master 0.5, music 0.4 and
        // effects 1, the song is at 0.2 and the horn at 0.5.
        Assert.Equal(musicHeard, Heard(song!), 4);
        Assert.Equal(effectHeard, Heard(click!), 4);
    }
}
