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
        "click" => SampleRate * 30 / 1000,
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

    /// <summary>The engine clip's own firing rate; the mix plays it faster or slower with the boat's speed.</summary>
    public const float EngineFundamental = 60f;

    // An inboard engine: a buzz of firing pulses rich in harmonics (an exhaust resonance lifts the fourth to sixth),
    // each firing a little stronger or weaker than the last, with a puff of noise at each one. The 2 s loop holds
    // whole cycles of everything, and the per-firing variations wrap round, so it loops without a seam.
    static Clip Engine()
    {
        int n = FramesOf("engine")!.Value;
        var x = new float[n];
        var rng = new System.Random(7);
        int cycles = (int)(EngineFundamental * n / SampleRate);
        var strength = new float[cycles];
        for (int c = 0; c < cycles; c++) strength[c] = 1f + 0.22f * (float)(rng.NextDouble() * 2 - 1);
        const int Harmonics = 24;
        var amp = new float[Harmonics + 1];
        var phase = new float[Harmonics + 1];
        for (int h = 1; h <= Harmonics; h++)
        {
            float resonance = 0.9f * MathF.Exp(-MathF.Pow((h - 5f) / 1.6f, 2));
            amp[h] = 1f / MathF.Pow(h, 0.9f) + resonance * 0.35f;
            phase[h] = (float)(rng.NextDouble() * MathF.Tau);
        }
        var puff = Band(White(n, rng), 500f, 3500f);
        for (int i = 0; i < n; i++)
        {
            double cyc = EngineFundamental * (double)i / SampleRate;
            int c = (int)cyc;
            float frac = (float)(cyc - c);
            // The firing strength moves smoothly from one firing to the next (no steps to click on).
            float w = frac * frac * (3 - 2 * frac);
            float s = strength[c % cycles] * (1 - w) + strength[(c + 1) % cycles] * w;
            float tone = 0;
            float p = MathF.Tau * frac;
            for (int h = 1; h <= Harmonics; h++) tone += amp[h] * MathF.Sin(h * p + phase[h]);
            float env = MathF.Min(1f, frac / 0.04f) * MathF.Exp(-frac * 7f);
            x[i] = tone * s + puff[i] * env * 4.5f * s;
        }
        return new Clip("engine", ToPcm(x, 0.7f), Loops("engine"));
    }

    // Water along the hull: noise in the band of a wash (a hiss from about 250 Hz to 2.5 kHz over a low rush),
    // swelling and ebbing slowly with the waves; every part repeats within the 3 s loop.
    static Clip Water()
    {
        int n = FramesOf("water")!.Value;
        var rng = new System.Random(11);
        var hiss = Band(White(n, rng), 250f, 2500f);
        var rush = Band(White(n, rng), 70f, 450f);
        var x = new float[n];
        float seconds = n / (float)SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float slow = 0.5f + 0.5f * MathF.Sin(MathF.Tau * t / seconds);
            float wave = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 2f * t / seconds + 1f);
            x[i] = hiss[i] * (0.45f + 0.55f * wave) * 1.4f + rush[i] * (0.5f + 0.5f * slow) * 1.1f;
        }
        return new Clip("water", ToPcm(x, 0.45f), Loops("water"));
    }

    static float[] White(int n, System.Random rng)
    {
        var w = new float[n];
        for (int i = 0; i < n; i++) w[i] = (float)(rng.NextDouble() * 2 - 1);
        return w;
    }

    // Noise between two corner frequencies: four low-pass poles at the upper corner (water hisses, it does not
    // sizzle), one high-pass pole at the lower.
    // Each filter runs twice round the loop, so its state at the end is the one it starts with: no seam.
    static float[] Band(float[] x, float low, float high)
    {
        var y = (float[])x.Clone();
        for (int pole = 0; pole < 4; pole++) LowPassRound(y, high);
        var floor = (float[])y.Clone();
        LowPassRound(floor, low);
        for (int i = 0; i < y.Length; i++) y[i] -= floor[i];
        return y;
    }

    static void LowPassRound(float[] x, float corner)
    {
        float a = 1f - MathF.Exp(-MathF.Tau * corner / SampleRate);
        var source = (float[])x.Clone();
        float s = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < x.Length; i++) { s += a * (source[i] - s); x[i] = s; }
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

    // A soft tick: a short burst at about 1.3 kHz over a small low knock, in and out within a few milliseconds; the
    // 1.5 ms rise keeps its onset from cracking.
    static Clip Click()
    {
        int n = FramesOf("click")!.Value;
        var x = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float attack = t < 0.0015f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * t / 0.0015f) : 1f;
            x[i] = attack * (MathF.Sin(MathF.Tau * 1300f * t) * MathF.Exp(-t / 0.0035f)
                + 0.45f * MathF.Sin(MathF.Tau * 320f * t) * MathF.Exp(-t / 0.006f));
        }
        return new Clip("click", ToPcm(x, 0.35f), Loops("click"));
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
