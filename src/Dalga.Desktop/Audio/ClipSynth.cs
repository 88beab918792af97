namespace Dalga.Desktop.Audio;

/// <summary>A generated sound: 16-bit mono PCM at <see cref="ClipSynth.SampleRate"/>.</summary>
internal sealed class Clip
{
    public Clip(string name, short[] samples, bool seamless)
    {
        Name = name;
        Samples = samples;
        Frames = samples.Length;
        Seamless = seamless;
    }

    /// <summary>
    /// A clip of that length with no samples, for a game with no sound device: it only times the sources that
    /// play it, and working out megabytes of sound that nothing plays would cost the start its memory.
    /// </summary>
    public Clip(string name, int frames, bool seamless)
    {
        Name = name;
        Samples = Array.Empty<short>();
        Frames = frames;
        Seamless = seamless;
    }

    public string Name { get; }
    public short[] Samples { get; }

    /// <summary>Its length in samples, also for a clip made without them.</summary>
    public int Frames { get; }

    /// <summary>Its end joins its start without a click, so it can loop.</summary>
    public bool Seamless { get; }

    public float Seconds => Frames / (float)ClipSynth.SampleRate;

    /// <summary>
    /// Stands for a clip that is still being worked out at start: a source that asks for it waits, silent and not
    /// finished, and starts from the top once the clip is there (the first frame does not wait for sound).
    /// </summary>
    public static readonly Clip Pending = new("(pending)", Array.Empty<short>(), false);
}

/// <summary>
/// The game's sounds, synthesised at start: an engine hum and a water rush that loop seamlessly, a little
/// radio tune, and the UI click, pickup and finish jingles.
/// </summary>
internal static class ClipSynth
{
    public const int SampleRate = 44100;

    public static readonly string[] Names = { "engine", "water", "radio", "click", "pickup", "finish", "fail" };

    /// <summary>The clip's length and looping with no sound worked out (see <see cref="Clip(string, int, bool)"/>); null for an unknown name.</summary>
    public static Clip? Silent(string name) => FramesOf(name) is int n ? new Clip(name, n, Loops(name)) : null;

    static bool Loops(string name) => name is "engine" or "water" or "radio";

    // Each clip's length, shared by its generator and its silent stand-in so the two always agree.
    static int? FramesOf(string name) => name switch
    {
        "engine" => SampleRate * 2,
        "water" => SampleRate * 3,
        "radio" => (int)(RadioBars * 4 * RadioBeat * SampleRate),
        "click" => SampleRate * 40 / 1000,
        "pickup" => (int)(SampleRate * 0.6f),
        "finish" => (int)(SampleRate * 1.8f),
        "fail" => (int)(SampleRate * 1.0f),
        _ => null,
    };

    const float RadioBpm = 112f;
    const int RadioBars = 8;
    const float RadioBeat = 60f / RadioBpm;

    public static Clip? Generate(string name) => name switch
    {
        "engine" => Engine(),
        "water" => Water(),
        "radio" => Radio(),
        "click" => Click(),
        "pickup" => Pickup(),
        "finish" => Finish(),
        "fail" => Fail(),
        _ => null,
    };

    static short[] ToPcm(float[] x, float gain = 1f)
    {
        float peak = 1e-6f;
        foreach (var v in x) peak = MathF.Max(peak, MathF.Abs(v));
        float k = gain / peak;
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp((int)(x[i] * k * 32767f), -32767, 32767);
        return s;
    }

    // A diesel-ish hum: a 2 s loop in which every partial completes whole cycles, so it loops without a seam.
    static Clip Engine()
    {
        int n = FramesOf("engine")!.Value;
        var x = new float[n];
        var rng = new System.Random(7);
        // Frequencies are whole multiples of 0.5 Hz (one cycle per loop at 2 s).
        (float f, float a)[] partials = { (46f, 1f), (92f, 0.55f), (138f, 0.35f), (184f, 0.22f), (230f, 0.12f), (23f, 0.45f), (276f, 0.08f) };
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            foreach (var (f, a) in partials) v += a * MathF.Sin(MathF.Tau * f * t);
            // Cylinder beats: a gentle 11.5 Hz throb (23 cycles per loop).
            v *= 0.8f + 0.2f * MathF.Sin(MathF.Tau * 11.5f * t);
            x[i] = v;
        }
        // A little mechanical noise, low-passed, cross-faded round the loop point.
        var noise = LowPassedNoise(n, 0.08f, rng);
        for (int i = 0; i < n; i++) x[i] += noise[i] * 0.25f;
        return new Clip("engine", ToPcm(x, 0.8f), Loops("engine"));
    }

    // Rushing water: band-limited noise with slow swells, made seamless by cross-fading its ends.
    static Clip Water()
    {
        int n = FramesOf("water")!.Value;
        var rng = new System.Random(11);
        var hiss = LowPassedNoise(n, 0.35f, rng);
        var body = LowPassedNoise(n, 0.04f, rng);
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float swell = 0.75f + 0.25f * MathF.Sin(MathF.Tau * (1f / 3f) * t) * MathF.Sin(MathF.Tau * (2f / 3f) * t + 1f);
            x[i] = (hiss[i] * 0.5f + body[i] * 1.2f) * swell;
        }
        return new Clip("water", ToPcm(x, 0.7f), Loops("water"));
    }

    static float[] LowPassedNoise(int n, float alpha, System.Random rng)
    {
        // Filter two passes round the loop so the filter state at the end matches the start.
        var white = new float[n];
        for (int i = 0; i < n; i++) white[i] = (float)(rng.NextDouble() * 2 - 1);
        var y = new float[n];
        float s = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++) { s += alpha * (white[i] - s); y[i] = s; }
        return y;
    }

    // A cheerful little tune through a small radio speaker: 8 bars, looping.
    static Clip Radio()
    {
        float beat = RadioBeat;
        int bars = RadioBars;
        int n = FramesOf("radio")!.Value;
        var x = new float[n];
        // Melody in C major, as (beat offset, semitones above middle C, beats long).
        (float at, int note, float len)[] melody =
        {
            (0, 7, 1), (1, 9, 0.5f), (1.5f, 7, 0.5f), (2, 4, 1), (3, 0, 1),
            (4, 2, 1), (5, 4, 0.5f), (5.5f, 5, 0.5f), (6, 7, 2),
            (8, 9, 1), (9, 11, 0.5f), (9.5f, 9, 0.5f), (10, 7, 1), (11, 4, 1),
            (12, 5, 1), (13, 4, 1), (14, 2, 2),
            (16, 7, 1), (17, 9, 0.5f), (17.5f, 7, 0.5f), (18, 4, 1), (19, 0, 1),
            (20, 2, 1), (21, 4, 0.5f), (21.5f, 5, 0.5f), (22, 7, 1), (23, 9, 1),
            (24, 12, 1), (25, 11, 0.5f), (25.5f, 9, 0.5f), (26, 7, 1), (27, 4, 1),
            (28, 2, 1), (29, 4, 1), (30, 0, 2),
        };
        int[] chordRoots = { 0, 0, 5, 7, 0, 0, 5, 7 };
        foreach (var (at, note, len) in melody)
            AddTone(x, at * beat, len * beat * 0.92f, Midi(60 + note), 0.32f, Voice.Square);
        for (int bar = 0; bar < bars; bar++)
        {
            int root = chordRoots[bar];
            for (int b = 0; b < 4; b++)
            {
                float t0 = (bar * 4 + b) * beat;
                AddTone(x, t0, beat * 0.8f, Midi(36 + root + (b % 2 == 0 ? 0 : 7)), 0.4f, Voice.Triangle);
                if (b % 2 == 1)
                {
                    AddTone(x, t0, beat * 0.35f, Midi(60 + root + 4), 0.1f, Voice.Square);
                    AddTone(x, t0, beat * 0.35f, Midi(60 + root + 7), 0.1f, Voice.Square);
                }
            }
        }
        // A small speaker: no deep bass, no sparkle; plus a whisper of static.
        var rng = new System.Random(3);
        float hp = 0, lp = 0, prev = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float v = x[i] + (float)(rng.NextDouble() * 2 - 1) * 0.012f;
                hp = 0.97f * (hp + v - prev);
                prev = v;
                lp += 0.35f * (hp - lp);
                if (pass == 1) x[i] = lp;
            }
        return new Clip("radio", ToPcm(x, 0.6f), Loops("radio"));
    }

    static Clip Click()
    {
        int n = FramesOf("click")!.Value;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            x[i] = MathF.Sin(MathF.Tau * 1800f * t) * MathF.Exp(-t * 160f) + MathF.Sin(MathF.Tau * 900f * t) * MathF.Exp(-t * 90f) * 0.5f;
        }
        return new Clip("click", ToPcm(x, 0.5f), Loops("click"));
    }

    static Clip Pickup()
    {
        var x = new float[FramesOf("pickup")!.Value];
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++) AddTone(x, i * 0.08f, 0.28f, Midi(notes[i]), 0.5f, Voice.Bell);
        return new Clip("pickup", ToPcm(x, 0.7f), Loops("pickup"));
    }

    static Clip Finish()
    {
        var x = new float[FramesOf("finish")!.Value];
        (float at, int note, float len)[] fanfare = { (0, 67, 0.14f), (0.15f, 67, 0.14f), (0.3f, 67, 0.14f), (0.45f, 72, 0.9f) };
        foreach (var (at, note, len) in fanfare)
        {
            AddTone(x, at, len, Midi(note), 0.45f, Voice.Square);
            AddTone(x, at, len, Midi(note - 12), 0.25f, Voice.Triangle);
        }
        AddTone(x, 0.45f, 1.2f, Midi(76), 0.25f, Voice.Bell);
        AddTone(x, 0.45f, 1.2f, Midi(79), 0.25f, Voice.Bell);
        return new Clip("finish", ToPcm(x, 0.75f), Loops("finish"));
    }

    static Clip Fail()
    {
        var x = new float[FramesOf("fail")!.Value];
        int[] notes = { 67, 63, 60 };
        for (int i = 0; i < notes.Length; i++) AddTone(x, i * 0.22f, 0.3f, Midi(notes[i]), 0.4f, Voice.Triangle);
        return new Clip("fail", ToPcm(x, 0.7f), Loops("fail"));
    }

    enum Voice { Square, Triangle, Bell }

    static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    static void AddTone(float[] x, float start, float length, float freq, float amp, Voice voice)
    {
        int i0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        for (int k = 0; k < n && i0 + k < x.Length; k++)
        {
            float t = k / (float)SampleRate;
            float phase = freq * t;
            float f = phase - MathF.Floor(phase);
            float v = voice switch
            {
                // A softened square: the first three odd harmonics.
                Voice.Square => MathF.Sin(MathF.Tau * phase) + MathF.Sin(3 * MathF.Tau * phase) / 3f + MathF.Sin(5 * MathF.Tau * phase) / 5f,
                Voice.Triangle => 4f * MathF.Abs(f - 0.5f) - 1f,
                _ => MathF.Sin(MathF.Tau * phase) + 0.3f * MathF.Sin(MathF.Tau * phase * 2.76f) * MathF.Exp(-t * 8f),
            };
            float attack = MathF.Min(1f, t / 0.008f);
            float release = MathF.Min(1f, (length - t) / 0.03f);
            float decay = voice == Voice.Bell ? MathF.Exp(-t * 5f) : 1f - 0.3f * t / MathF.Max(length, 1e-3f);
            x[i0 + k] += v * amp * attack * MathF.Max(0, release) * decay;
        }
    }
}
