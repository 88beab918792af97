/*
 * Tests how the mixer follows the scene's audio sources with no sound device, and what the clip
 * generator produces. The mixer tests build a small scene, hand the mixer a clip lookup of their
 * own, and step engine and mixer together through Run; they then read the voice's position, volume
 * or pitch through Find, or the mixer's Count. No test calls Play to begin with, as the sources
 * start sounding with the scene. The last two tests go through the generator's names without
 * engine or mixer.
 */
using Dalga.Desktop.Audio;

namespace Dalga.Desktop.Tests.Window;

public class SoundTests
{
    static GameEngine Start(Action<Scene> build)
    {
        return TestEngine.Start("S", build);
    }

    /// <summary>
    /// The samples are all zero: only the length matters here, for instance 0.1 s gives a tenth of
    /// SampleRate samples.
    /// </summary>
    static Clip Tone(string name, float seconds) => new(name, new short[(int)(seconds * ClipSynth.SampleRate)], false);

    /// <summary>
    /// The lookup gives null for a name outside these three, and the list gathers the clip name of
    /// each voice the mixer releases.
    /// </summary>
    static (SourceMixer Mixer, List<string> Released) Mixer(GameEngine engine)
    {
        var released = new List<string>();
        var clips = new Dictionary<string, Clip> { ["click"] = Tone("click", 0.1f), ["engine"] = Tone("engine", 1f), ["radio"] = Tone("radio", 0.5f) };
        var m = new SourceMixer(n => clips.GetValueOrDefault(n), engine.Log) { Released = (s, _) => released.Add(s.Clip.Name) };
        return (m, released);
    }

    /// <summary>
    /// Steps at 60 frames a second, the engine first so that the mixer sees the sources as that
    /// frame left them. Passing 1 / 60f gives exactly one step, because t then equals the limit and
    /// the loop ends.
    /// </summary>
    static void Run(GameEngine engine, SourceMixer mixer, float seconds)
    {
        for (float t = 0; t < seconds; t += 1 / 60f)
        {
            engine.RunFrame(1 / 60f);
            mixer.Update(engine, Vector3.Zero, Quaternion.Identity, 1 / 60f);
        }
    }

    /// <summary>
    /// Gives a reference into the mixer's own state, so read the field at once or copy it before
    /// the next Run. It throws when the source has no voice, which makes each call a check that the
    /// source is sounding.
    /// </summary>
    static ref VoiceState Find(SourceMixer m, AudioSource s)
    {
        for (int i = 0; i < m.Count; i++) if (ReferenceEquals(m[i].Source, s)) return ref m[i];
        throw new Xunit.Sdk.XunitException("the source is not sounding");
    }

    [Fact]
    public void One_shots_finish_even_without_a_device_loops_go_on_and_Play_starts_again_from_the_top()
    {
        AudioSource? click = null, radio = null;
        using var engine = Start(s =>
        {
            click = s.CreateObject("Click").AddComponent<AudioSource>();
            click.Clip = "click";
            radio = s.CreateObject("Radio").AddComponent<AudioSource>();
            radio.Clip = "radio";
            radio.Loop = true;
        });
        var (mixer, released) = Mixer(engine);
        Run(engine, mixer, 0.3f);
        Assert.False(click!.IsPlaying);
        Assert.Contains("click", released);
        Assert.True(radio!.IsPlaying);
        Assert.InRange(Find(mixer, radio).Position, 0, 0.5);

        click.Play();
        Run(engine, mixer, 1 / 60f);
        Assert.True(click.IsPlaying);
        // One frame is about 0.017 s, so a position under 0.02 means the clip began again at zero.
        Assert.InRange(Find(mixer, click).Position, 0, 0.02);
    }

    [Fact]
    public void A_source_whose_clip_is_still_being_worked_out_waits_unfinished_then_plays_from_the_top_unreported()
    {
        AudioSource? click = null;
        using var engine = Start(s =>
        {
            click = s.CreateObject("Click").AddComponent<AudioSource>();
            click.Clip = "click";
        });
        bool ready = false;
        var real = Tone("click", 0.1f);
        // The lambda reads the variable itself, so setting ready later changes what the mixer gets
        // at its next lookup.
        var mixer = new SourceMixer(n => ready ? real : Clip.Pending, engine.Log);

        Run(engine, mixer, 0.5f);   // far longer than the clip: a pending clip must not count as played
        Assert.True(click!.IsPlaying);
        Assert.Equal(0, mixer.Count);

        ready = true;
        Run(engine, mixer, 1 / 60f);
        Assert.InRange(Find(mixer, click).Position, 0, 0.02);
        // Twice the clip's length, so once the real clip is there the source must finish as usual.
        Run(engine, mixer, 0.2f);
        Assert.False(click.IsPlaying);
        Assert.DoesNotContain(engine.Log.Lines, l => l.StartsWith("No sound named", StringComparison.Ordinal));
    }

    [Fact]
    public void Mute_silences_pause_freezes_and_a_hidden_source_stops()
    {
        AudioSource? radio = null;
        GameObject? holder = null;
        using var engine = Start(s =>
        {
            holder = s.CreateObject("Radio");
            radio = holder.AddComponent<AudioSource>();
            radio.Clip = "radio";
            radio.Loop = true;
            radio.Volume = 0.8f;
        });
        var (mixer, _) = Mixer(engine);
        Run(engine, mixer, 0.1f);
        Assert.Equal(0.8f, Find(mixer, radio!).Volume, 1e-4f);
        radio!.Mute = true;
        Run(engine, mixer, 1 / 60f);
        Assert.Equal(0f, Find(mixer, radio).Volume);
        radio.Mute = false;

        engine.Audio.ListenerPaused = true;
        // Copied out as a number, so that it can be compared exactly after 0.2 s of frames in
        // which the position must not move.
        double at = Find(mixer, radio).Position;
        Run(engine, mixer, 0.2f);
        Assert.True(mixer.Paused);
        Assert.Equal(at, Find(mixer, radio).Position);
        engine.Audio.ListenerPaused = false;

        holder!.SetActive(false);
        Run(engine, mixer, 1 / 60f);
        // The radio is the scene's only source, so a count of zero shows that its voice is gone.
        Assert.Equal(0, mixer.Count);
    }

    [Fact]
    public void The_engine_hum_rises_in_pitch_with_the_boat_speed_and_an_unknown_clip_is_reported_once()
    {
        Rigidbody? body = null;
        AudioSource? hum = null;
        using var engine = Start(s =>
        {
            var boat = s.CreateObject("Boat");
            body = boat.AddComponent<Rigidbody>();
            hum = s.CreateObject("Engine", boat.Transform).AddComponent<AudioSource>();
            hum.Clip = "engine";
            hum.Loop = true;
            var odd = s.CreateObject("Odd").AddComponent<AudioSource>();
            odd.Clip = "kazoo";
        });
        var (mixer, _) = Mixer(engine);
        Run(engine, mixer, 0.1f);
        float idle = Find(mixer, hum!).Pitch;
        // The source sits on a child of the boat, so its pitch has to follow the speed of a body
        // further up the hierarchy.
        body!.Velocity = new Vector3(0, 0, 20);
        Run(engine, mixer, 0.1f);
        Assert.True(Find(mixer, hum!).Pitch > idle * 1.5f);
        // The mixer has met the missing clip in every step of both runs by now, about a dozen, yet
        // only one line may name it.
        Assert.Single(engine.Log.Lines, l => l.Contains("'kazoo'"));
    }

    [Fact]
    public void Every_clip_is_generated_with_sound_in_it_and_the_loops_join_without_a_click()
    {
        foreach (var name in ClipSynth.Names)
        {
            var clip = ClipSynth.Generate(name);
            Assert.NotNull(clip);
            // The cast to int matters: Math.Abs on a short throws for -32768, which has no
            // positive counterpart. The peak must pass 8000, about a quarter of full scale.
            Assert.True(clip!.Samples.Max(s => Math.Abs((int)s)) > 8000, $"{name} is too quiet");
            // When a clip loops, its first sample follows its last, so a large step between the
            // two would be heard as a click.
            if (clip.Seamless)
                Assert.True(Math.Abs(clip.Samples[^1] - clip.Samples[0]) < 2500, $"{name} jumps at its loop point");
        }
        Assert.Null(ClipSynth.Generate("nothing"));
    }
    // Without a device the mixer times sources by stand-ins that hold no sound: each must last exactly as long
    // and loop exactly as the clip it stands for, or one-shots would end early (or never) on a silent machine.
    [Fact]
    public void Silent_stand_ins_last_and_loop_as_their_clips()
    {
        foreach (var name in ClipSynth.Names)
        {
            var real = ClipSynth.Generate(name)!;
            var silent = ClipSynth.Silent(name);
            Assert.NotNull(silent);
            Assert.Empty(silent!.Samples);
            Assert.Equal(real.Samples.Length, silent.Frames);
            Assert.Equal(real.Seconds, silent.Seconds);
            Assert.Equal(real.Seamless, silent.Seamless);
        }
        Assert.Null(ClipSynth.Silent("nothing"));
    }
}
