/*
 * Plays small scenes through the engine's audio, records the mix and measures pitch, loudness,
 * timing and steps between samples. Source builds a sound, Start wraps a scene in a RecordedRun,
 * Run moves it on frame by frame with a callback that changes the scene, and Finish returns the
 * recording, so everything must be set in motion before Finish. Frames are 1/60 s, which is how a
 * frame number in a callback maps to a time in a slice. Slices mostly skip the moments around a
 * change, where the mix ramps, unless the ramp is what is tested.
 */
using Dalga.Desktop.Audio;
using Dalga.Engine.Settings;
using Xunit.Abstractions;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>What the game sounds like, measured on recordings made through the real player and mixer.</summary>
public class MixRecordingTests
{
    readonly ITestOutputHelper _out;

    public MixRecordingTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// The object is switched off last, when its source is fully set up. The event test relies on
    /// this: such a source stays silent until SetActive(true) starts it.
    /// </summary>
    static AudioSource Source(Scene s, string name, string clip, bool loop, float volume = 1f, Transform? parent = null, bool music = false, bool active = true)
    {
        var go = s.CreateObject(name, parent);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = loop;
        src.Volume = volume;
        src.Music = music;
        if (!active) go.SetActive(false);
        return src;
    }

    static RecordedRun Start(Action<Scene> build) => new(TestEngine.Start("S", build));

    /// <summary>
    /// Cuts by seconds: at 44100 Hz, 0.5 to 2 gives samples 22050 to 88200. The end is held to the
    /// length of the recording but the start is not, so a start past the end throws.
    /// </summary>
    static float[] Slice(float[] x, double from, double to, int rate = MixBus.SampleRate)
        => x[(int)(from * rate)..Math.Min(x.Length, (int)(to * rate))];

    [Fact]
    public void The_engine_rises_in_pitch_and_loudness_with_the_boat_s_speed_and_falls_back_at_idle()
    {
        Rigidbody? body = null;
        using var run = Start(s =>
        {
            var boat = s.CreateObject("Boat");
            body = boat.AddComponent<Rigidbody>();
            body.UseGravity = false;
            Source(s, "Engine", "engine", loop: true, volume: 0.55f, parent: boat.Transform);
        });
        // Idle 2 s, up to 20 m/s over 4 s, 2 s there, and back to rest.
        static float SpeedAt(double t) => t < 2 ? 0 : t < 6 ? (float)(5 * (t - 2)) : t < 8 ? 20 : 0;
        var speeds = new List<float>();
        // The speed is set anew in every frame and noted in the same callback, so speeds[f] is
        // what the mixer had to follow in frame f.
        run.Run(11 * 60, f =>
        {
            body!.Velocity = new Vector3(0, 0, SpeedAt(f / 60.0));
            speeds.Add(SpeedAt(f / 60.0));
        });
        var x = run.Finish().Left;

        var measured = new List<double>();
        var expected = new List<double>();
        // Windows of 6 frames are 0.1 s long. The sudden stop at 8 s is frame 480, a multiple of
        // 6, so no window averages speeds from both sides of it.
        for (int w = 0; w + 6 <= speeds.Count; w += 6)
        {
            double f0 = Measure.Fundamental(x.AsSpan(RecordedRun.SampleOf(w), 6 * RecordedRun.FramesPerFrame), MixBus.SampleRate);
            double speed = speeds.Skip(w).Take(6).Average();
            measured.Add(f0);
            // The pitch factor grows in a straight line from its idle value with speed. The window
            // from frame 240, for example, averages speeds from 10 to about 10.42, so 10.21 goes
            // into the formula.
            expected.Add(ClipSynth.EngineFundamental * (SourceMixer.EngineIdlePitch + SourceMixer.EnginePitchPerSpeed * speed / SourceMixer.SpeedForFullEngine));
        }
        double r = Measure.Correlation(measured, expected);
        _out.WriteLine($"fundamental against the expected one: r = {r:0.000}");
        Assert.True(r > 0.98, $"the engine's pitch does not follow the speed (r = {r:0.000})");
        // Correlation would also pass a pitch that is off by a constant factor; this holds each
        // window to within 5% of the expected frequency.
        for (int i = 0; i < measured.Count; i++)
            Assert.InRange(measured[i], expected[i] * 0.95, expected[i] * 1.05);

        // The slices start after the changes: 0.2 s after full speed is reached at 6 s, and 1 s
        // after the stop at 8 s.
        double idle = Measure.Rms(Slice(x, 0.5, 2)), fast = Measure.Rms(Slice(x, 6.2, 8)), again = Measure.Rms(Slice(x, 9, 11));
        double idleF0 = Measure.Fundamental(Slice(x, 1, 1.5), MixBus.SampleRate), fastF0 = Measure.Fundamental(Slice(x, 7, 7.5), MixBus.SampleRate);
        double againF0 = Measure.Fundamental(Slice(x, 10, 10.5), MixBus.SampleRate);
        _out.WriteLine($"idle {idleF0:0.0} Hz rms {idle:0.000}; 20 m/s {fastF0:0.0} Hz rms {fast:0.000}; idle again {againF0:0.0} Hz rms {again:0.000}");
        Assert.True(fast > idle * 1.4, $"the engine is not louder at speed ({idle:0.000} -> {fast:0.000})");
        Assert.InRange(again, idle * 0.95, idle * 1.05);
        Assert.InRange(againF0, idleF0 * 0.97, idleF0 * 1.03);
    }

    [Fact]
    public void Each_event_sound_is_heard_once_within_a_frame_or_two_of_its_event()
    {
        AudioSource? pickup = null, finish = null, fail = null;
        Button? button = null;
        using var run = Start(s =>
        {
            pickup = Source(s, "Bag", "pickup", loop: false, active: false);
            finish = Source(s, "Result", "finish", loop: false, active: false);
            fail = Source(s, "Failed", "fail", loop: false, active: false);
            button = s.CreateObject("Button").AddComponent<Button>();
        });
        // The two clicks are only 10 frames (167 ms) apart, so the second must be heard as a sound
        // of its own and not be lost in the first.
        var events = new (int Frame, string Clip, Action Do)[]
        {
            (30, "pickup", () => pickup!.GameObject.SetActive(true)),
            (90, "click", () => Assert.True(button!.Press())),
            (100, "click", () => Assert.True(button!.Press())),
            (150, "finish", () => finish!.GameObject.SetActive(true)),
            (290, "fail", () => fail!.GameObject.SetActive(true)),
        };
        run.Run(400, f =>
        {
            foreach (var e in events) if (e.Frame == f) e.Do();
        });
        var rec = run.Finish();
        var x = rec.Left;

        // Bursts of sound: runs of 5 ms blocks above a whisper, parted by at least 40 ms of silence.
        var bursts = new List<(int Start, int End)>();
        const int Block = 220;
        // The start of the burst being built, or null before the first sound; last is the end of
        // the latest loud block.
        int? open = null;
        int last = -1;
        for (int b = 0; b * Block < x.Length; b++)
        {
            bool loud = Measure.Peak(x.AsSpan(b * Block, Math.Min(Block, x.Length - b * Block))) > 0.002f;
            if (loud)
            {
                // A new burst needs more than 1760 quiet samples, about 40 ms, since the last loud
                // block. The earlier burst is then stored, and Onset finds the new start more
                // finely than the 5 ms block grid.
                if (open is null || b * Block - last > 40 * 44) { if (open is not null) bursts.Add((open.Value, last)); open = Measure.Onset(x, b * Block, 0.002f); }
                last = (b + 1) * Block;
            }
        }
        // The loop stores a burst only when a later one begins, so the final one is added here.
        if (open is not null) bursts.Add((open.Value, last));
        _out.WriteLine(string.Join("; ", bursts.Select(b => $"{b.Start / 44.1:0} ms for {(b.End - b.Start) / 44.1:0} ms")));

        // The count comes first: it catches a missing or doubled sound, and the loop below pairs
        // bursts with events by index.
        Assert.Equal(events.Length, bursts.Count);
        for (int i = 0; i < events.Length; i++)
        {
            var (frame, clip, _) = events[i];
            int at = RecordedRun.SampleOf(frame);
            Assert.InRange(bursts[i].Start, at, at + 2 * RecordedRun.FramesPerFrame);
            // Heard once: the burst lasts as long as the clip, neither cut short nor started again.
            double length = ClipSynth.Generate(clip)!.Seconds;
            double heard = (bursts[i].End - bursts[i].Start) / (double)MixBus.SampleRate;
            // The lower bound allows for a tail that sinks below the threshold: 60% of a clip
            // longer than 50 ms, or the length less 20 ms for a shorter one. A clip of 1 s must be
            // heard for 0.6 to 1.03 s.
            Assert.InRange(heard, Math.Min(length * 0.6, length - 0.02), length + 0.03);
        }
    }

    [Fact]
    public void The_loops_join_without_a_click_in_the_clips_and_in_the_mix()
    {
        foreach (var name in new[] { "engine", "water", "radio" })
        {
            var clip = ClipSynth.Generate(name)!;
            Assert.True(clip.Seamless, name);
            var s = clip.Samples;
            int inside = 0;
            var steps = new int[s.Length - 1];
            for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The 99.9% point is used instead of the largest step, so that one rare jump inside
            // the clip cannot excuse a jump at the seam. Of 100,000 sorted steps this takes index
            // 99,900.
            inside = steps[(int)(steps.Length * 0.999)];
            // When the clip loops, its last sample is followed by its first, so this is the step
            // heard at the seam.
            int seam = Math.Abs(s[0] - s[^1]);
            _out.WriteLine($"{name}: seam step {seam}, 99.9% of steps inside at most {inside}, largest {steps[^1]}");
            Assert.True(seam <= inside, $"{name} jumps by {seam} at its loop point; inside it, 99.9% of steps are at most {inside}");
        }

        // In the mix, many seams later (the water loops every 3.5 s at its idle pitch), no step is larger than the
        // clip's own largest step at the gain it is played at.
        using var run = Start(s => Source(s, "Wash", "water", loop: true, volume: 1f));
        run.Run(12 * 60);
        var x = run.Finish().Left;
        var water = ClipSynth.Generate("water")!.Samples.Select(v => v / 32768f).ToArray();
        float gain = 0.12f;   // the water's level with no boat under it
        // The slice leaves out the start and the closing fade, where the gain itself is moving.
        float steady = Measure.MaxStep(Slice(x, 0.1, 11.5));
        // The small extras, 0.1% and two steps of a 16-bit sample, cover rounding in the mix and
        // in the file.
        Assert.True(steady <= Measure.MaxStep(water) * gain * 1.001f + 2 / 32768f, $"the mix steps by {steady}, more than the water has in it");
    }

    [Fact]
    public void Everything_at_once_at_full_volume_never_clips()
    {
        Rigidbody? body = null;
        // Filled by the scene callback; the empty array is there because the compiler cannot tell
        // that the callback has run before the frame callback reads it.
        AudioSource[] all = Array.Empty<AudioSource>();
        Button? button = null;
        using var run = Start(s =>
        {
            var boat = s.CreateObject("Boat");
            body = boat.AddComponent<Rigidbody>();
            body.UseGravity = false;
            all = new[]
            {
                Source(s, "Engine", "engine", true, parent: boat.Transform),
                Source(s, "Water", "water", true, parent: boat.Transform),
                Source(s, "Radio", "radio", true, music: true),
                Source(s, "Radio2", "radio", true),
                Source(s, "Pickup", "pickup", false),
                Source(s, "Finish", "finish", false),
                Source(s, "Fail", "fail", false),
            };
            button = s.CreateObject("Button").AddComponent<Button>();
        });
        run.Run(4 * 60, f =>
        {
            body!.Velocity = new Vector3(0, 0, 30);
            // Three times a second the click and the three one-shot clips start together on top of
            // the four loops, all at full volume.
            if (f % 20 == 0) { button!.Press(); foreach (var a in all) if (!a.Loop) a.Play(); }
        });
        var rec = run.Finish();
        int longest = Measure.LongestFullScaleRun(rec.Samples);
        float peak = Measure.Peak(rec.Left);
        _out.WriteLine($"peak {peak:0.000}, longest full-scale run {longest}");
        Assert.Equal(0, longest);
        Assert.True(peak <= MixBus.Ceiling + 1e-3f, $"peak {peak}");
        // Without this floor, a mix that was merely quiet would pass the checks for clipping.
        Assert.True(peak > 0.5f, "the test did not drive the mix hard");
    }

    /// <summary>
    /// Each row is master, music, effects. Most rows move one slider alone; 0.6, 0.5, 0 expects
    /// music at 0.3 of full and both the effect and the click at nothing.
    /// </summary>
    public static TheoryData<float, float, float> Volumes => new()
    {
        { 1f, 1f, 1f },
        { 0.5f, 1f, 1f },
        { 1f, 0.3f, 1f },
        { 1f, 1f, 0.4f },
        { 0.6f, 0.5f, 0f },
        { 0f, 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_volume_sliders_scale_what_they_name(float master, float music, float effects)
    {
        // Each measurement gets its own run, with the sliders set before its first frame, so no
        // ramp or earlier sound carries over.
        double Level(string what, float m, float mu, float fx)
        {
            Button? button = null;
            using var run = Start(s =>
            {
                if (what == "music") Source(s, "Song", "radio", true, music: true);
                // The same clip as the music case but without the Music flag, which shows that the
                // flag and not the clip decides which slider applies.
                if (what == "effect") Source(s, "Horn", "radio", true);
                button = s.CreateObject("Button").AddComponent<Button>();
            });
            run.Engine.Settings.SetVolume(VolumeChannel.Master, m);
            run.Engine.Settings.SetVolume(VolumeChannel.Music, mu);
            run.Engine.Settings.SetVolume(VolumeChannel.Effects, fx);
            run.Run(60, f => { if (what == "click" && f == 30) button!.Press(); });
            var x = run.Finish().Left;
            // A click fills only a small part of the second, so its peak is measured; the loops
            // are compared by their average level.
            return what == "click" ? Measure.Peak(x) : Measure.Rms(Slice(x, 0.2, 1));
        }
        foreach (var (what, expect) in new[] { ("music", master * music), ("effect", master * effects), ("click", master * effects) })
        {
            double full = Level(what, 1, 1, 1);
            double heard = Level(what, master, music, effects);
            Assert.True(full > 0.01, what);
            // Dividing by the level at full volume cancels the loudness of the clip itself and
            // leaves just the product of the sliders.
            Assert.InRange(heard / full, expect - 0.01, expect + 0.01);
        }
    }

    public enum Pause { SoundButton, Advertisement, PausePanel }

    /// <summary>
    /// The last column says whether silence is expected. Stopping game time silences effects but
    /// lets music play on, while the sound button silences both.
    /// </summary>
    [Theory]
    [InlineData(Pause.SoundButton, false, true)]
    [InlineData(Pause.SoundButton, true, true)]
    [InlineData(Pause.Advertisement, true, true)]
    [InlineData(Pause.PausePanel, false, true)]
    [InlineData(Pause.PausePanel, true, false)]
    public void The_sound_button_an_ad_and_the_pause_quiet_the_mix_without_a_pop_and_it_comes_back(Pause pause, bool music, bool silenced)
    {
        using var run = Start(s => Source(s, "Sound", music ? "radio" : "engine", true, music: music));
        void Set(bool on)
        {
            switch (pause)
            {
                case Pause.SoundButton: run.Engine.Audio.ListenerPaused = on; break;
                case Pause.Advertisement: run.Engine.AppPaused = on; break;
                case Pause.PausePanel: run.Engine.Time.TimeScale = on ? 0 : 1; break;
            }
        }
        // The pause lasts from frame 60 to frame 120, that is from 1 s to 2 s of the recording.
        run.Run(180, f => { if (f == 60) Set(true); if (f == 120) Set(false); });
        var x = run.Finish().Left;
        // The slices open 50 ms after the pause and 100 ms after its end, past the ramps, so the
        // silence can be checked for exact zero.
        double before = Measure.Rms(Slice(x, 0.5, 1)), during = Measure.Rms(Slice(x, 1.05, 2)), after = Measure.Rms(Slice(x, 2.1, 3));
        _out.WriteLine($"{pause} music={music}: {before:0.0000} / {during:0.0000} / {after:0.0000}");
        // A source that never sounded would pass the silence check, so it must be heard first.
        Assert.True(before > 0.02);
        if (silenced) Assert.Equal(0, during);
        else Assert.InRange(during, before * 0.7, before * 1.3);
        Assert.InRange(after, before * 0.7, before * 1.3);
        // The way down and back up is a ramp: no step larger than the sound itself makes.
        float steady = Measure.MaxStep(Slice(x, 0.2, 1));
        // Both slices start 10 ms before the switch and so hold the whole change, which a sudden
        // cut would show as one large step.
        Assert.True(Measure.MaxStep(Slice(x, 0.99, 1.1)) <= steady * 1.05f, "a pop going quiet");
        Assert.True(Measure.MaxStep(Slice(x, 1.99, 2.1)) <= steady * 1.05f, "a pop coming back");
    }

    [Fact]
    public void A_scene_change_fades_the_old_scene_s_sources_out_without_a_pop()
    {
        // Scene B has no sources, so whatever is heard after the change must come from the old
        // scene.
        var engine = TestEngine.Create(new CodeSceneProvider()
            .Add("A", s => { Source(s, "Engine", "engine", true); Source(s, "Radio", "radio", true, music: true); })
            .Add("B", s => s.CreateObject("Empty")));
        engine.Open("A");
        using var run = new RecordedRun(engine);
        run.Run(120, f => { if (f == 60) engine.RequestSceneLoad("B"); });
        var x = run.Finish().Left;
        // The frame that asked for the change ends with the new scene; its sound is the first without the old sources.
        int change = RecordedRun.SampleOf(60);
        float steady = Measure.MaxStep(Slice(x, 0.2, 1));
        // Starts 100 samples before the change and runs for 30 ms, so it takes in the join as well
        // as the fade.
        var fade = x.AsSpan(change - 100, (int)(0.03 * MixBus.SampleRate));
        Assert.True(Measure.MaxStep(fade) <= steady * 1.05f, "the old sources stop with a pop");
        // Not cut dead: the first 5 ms after the change still carry sound; 25 ms later there is none.
        Assert.True(Measure.Rms(x.AsSpan(change, 220)) > 0.2 * Measure.Rms(Slice(x, 0.2, 1)));
        Assert.Equal(0, Measure.Rms(x.AsSpan(change + (int)(0.025 * MixBus.SampleRate))));
    }

    [Fact]
    public void The_radio_plays_while_it_is_on_and_stops_when_it_is_off()
    {
        Dalga.Game.menus.Gecisler? g = null;
        Image? telsiz = null;
        using var run = new RecordedRun(TestGame.Create(new CodeSceneProvider().Add("S", s =>
        {
            telsiz = s.CreateObject("Telsiz").AddComponent<Image>();
            var ses = Source(s, "Ses", "radio", true, volume: 0.6f, music: true);
            // The source loops from the start but is muted, so the first second must be silent
            // although the clip is set to play.
            ses.Mute = true;
            g = s.CreateObject("Canvas").AddComponent<Dalga.Game.menus.Gecisler>();
            g.Telsiz = telsiz;
            g.Ses = ses;
        })));
        run.Engine.Open("S");
        // Each call switches the radio over: on at 1 s, off again at 2.5 s. The slices below keep
        // 0.1 s clear of both moments.
        run.Run(240, f => { if (f == 60 || f == 150) g!.SetColorAudio(); });
        var x = run.Finish().Left;
        Assert.Equal(0, Measure.Rms(Slice(x, 0, 1)));
        Assert.True(Measure.Rms(Slice(x, 1.1, 2.4)) > 0.02, "the radio is silent while on");
        Assert.Equal(0, Measure.Rms(Slice(x, 2.6, 4)));
    }

    [Fact]
    public void A_steady_mix_allocates_nothing_per_frame()
    {
        Rigidbody? body = null;
        using var run = Start(s =>
        {
            var boat = s.CreateObject("Boat");
            body = boat.AddComponent<Rigidbody>();
            body.UseGravity = false;
            Source(s, "Engine", "engine", true, parent: boat.Transform);
            Source(s, "Water", "water", true, parent: boat.Transform);
            Source(s, "Radio", "radio", true, music: true);
        });
        body!.Velocity = new Vector3(0, 0, 12);
        // Two seconds of mixing go first, so that buffers and clips made on first use are not
        // counted.
        run.Run(120);
        // The velocity is written in each measured frame but keeps its value, so this covers the
        // steady path and not a change of pitch or gain.
        long bytes = Allocations.OnThisThread(() => run.Run(60, _ => body.Velocity = new Vector3(0, 0, 12)));
        Assert.True(bytes == 0, $"{bytes} bytes in 60 frames");
    }
}
