namespace Dalga.Desktop.Audio;

/// <summary>
/// The game's one mix: the sounding clips resampled, panned and summed into interleaved 16-bit stereo. Whatever
/// consumes the sound (the device, a recording, both) takes the buffers this renders, so what is recorded is what
/// is heard.
/// </summary>
internal sealed class MixBus
{
    public const int Channels = 2;
    public const int SampleRate = ClipSynth.SampleRate;
    public const int MaxVoices = 32;

    // A gain that jumps from one sample to the next is heard as a click, so every change of volume, a mute and a
    // start of a loop in its middle are ramps: 5 ms from silence to full.
    const float RampStep = 1f / (0.005f * SampleRate);

    // A source that stops before its clip ends (a scene change, Stop, a restart) fades for this long.
    public const float FadeSeconds = 0.02f;
    const float FadeStep = 1f / (FadeSeconds * SampleRate);

    // The limiter keeps the sum under this (about -1 dBFS); it reaches it at once and lets go over 150 ms.
    public const float Ceiling = 0.89f;
    // exp(-1 / (0.15 s * 44100)): the envelope's fall per sample.
    const float LimiterRelease = 0.99984885f;

    enum Ending : byte { Free, Attached, PlayOut, FadeOut }

    struct Voice
    {
        public Ending State;
        public Clip Clip;
        public double Position;     // in samples of the clip
        public float Rate;          // clip samples per output sample
        public bool Loop;
        public bool Held;           // paused: fades out and then keeps its place
        public float Left, Right;   // the gains now
        public float TargetLeft, TargetRight;
        public float Fade;          // 1 .. 0 while fading out
        public int Handle;          // what Start returned for it; a freed and reused voice answers to a new one
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly float[] _mix;
    int _starts;
    float _master;                  // 0 muted .. 1
    float _envelope;

    public MixBus(int maxFrames = 4096)
    {
        _mix = new float[maxFrames * Channels];
    }

    /// <summary>Everything is silent (the sound button, an advertisement): the mix fades out and every voice keeps its place.</summary>
    public bool Muted { get; set; }

    public int MaxFrames => _mix.Length / Channels;

    /// <summary>How many voices sound or fade now.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++) if (_voices[i].State != Ending.Free) n++;
            return n;
        }
    }

    /// <summary>
    /// Starts a clip on a free voice, or returns -1 when all are taken. A one-shot starts at full gain (its clip
    /// begins from silence); a loop ramps in, since it may start anywhere in its waveform. The handle stays tied to
    /// this start: once the voice has ended and been reused, calls with it do nothing.
    /// </summary>
    public int Start(Clip clip, bool loop, float left, float right, float rate)
    {
        if (clip.Samples.Length == 0) return -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.State != Ending.Free) continue;
            _starts = (_starts + 1) & 0x7FFFFF;
            v = new Voice
            {
                Handle = (_starts << 8) | i,
                State = Ending.Attached,
                Clip = clip,
                Loop = loop,
                Rate = rate,
                TargetLeft = left,
                TargetRight = right,
                Left = loop ? 0 : left,
                Right = loop ? 0 : right,
                Fade = 1,
            };
            return v.Handle;
        }
        return -1;
    }

    ref Voice Find(int handle, out bool found)
    {
        ref var v = ref _voices[(handle & 0xFF) % MaxVoices];
        found = handle >= 0 && v.State != Ending.Free && v.Handle == handle;
        return ref v;
    }

    /// <summary>Whether the voice of this handle still sounds (or fades).</summary>
    public bool IsSounding(int handle)
    {
        Find(handle, out bool found);
        return found;
    }

    /// <summary>What a voice that still has its source should sound like from now on.</summary>
    public void Set(int voice, float left, float right, float rate, bool held)
    {
        ref var v = ref Find(voice, out bool found);
        if (!found || v.State != Ending.Attached) return;
        v.TargetLeft = left;
        v.TargetRight = right;
        v.Rate = rate;
        v.Held = held;
    }

    /// <summary>
    /// The voice's source is done with it: a one-shot that reached its end plays out what is left of it (the device
    /// may be a buffer behind the game's clock); anything else fades out.
    /// </summary>
    public void Release(int voice, bool playOut)
    {
        ref var v = ref Find(voice, out bool found);
        if (!found || v.State != Ending.Attached) return;
        if (playOut && !v.Loop) v.State = Ending.PlayOut;
        else
        {
            v.State = Ending.FadeOut;
            v.Held = false;
        }
    }

    /// <summary>Fades out every voice, as when the game ends.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State == Ending.Attached) Release(_voices[i].Handle, playOut: false);
    }

    /// <summary>Renders the next <c>frames</c> of the mix into <paramref name="output"/> (interleaved left, right).</summary>
    public void Render(Span<short> output)
    {
        int frames = output.Length / Channels;
        while (frames > 0)
        {
            int n = Math.Min(frames, MaxFrames);
            RenderBlock(output[..(n * Channels)]);
            output = output[(n * Channels)..];
            frames -= n;
        }
    }

    void RenderBlock(Span<short> output)
    {
        int frames = output.Length / Channels;
        // Muted and already silent: nothing moves on, so the sound resumes where it stopped.
        if (Muted && _master <= 0)
        {
            output.Clear();
            _envelope *= MathF.Pow(LimiterRelease, frames);
            return;
        }
        var mix = _mix.AsSpan(0, frames * Channels);
        mix.Clear();
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State != Ending.Free) RenderVoice(ref _voices[i], mix, frames);

        float masterTarget = Muted ? 0f : 1f;
        for (int f = 0; f < frames; f++)
        {
            _master = Toward(_master, masterTarget, RampStep);
            float l = mix[2 * f] * _master, r = mix[2 * f + 1] * _master;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            _envelope = peak > _envelope ? peak : _envelope * LimiterRelease;
            float gain = _envelope > Ceiling ? Ceiling / _envelope : 1f;
            output[2 * f] = (short)MathF.Round(l * gain * 32767f);
            output[2 * f + 1] = (short)MathF.Round(r * gain * 32767f);
        }
    }

    static void RenderVoice(ref Voice v, Span<float> mix, int frames)
    {
        var samples = v.Clip.Samples;
        int length = samples.Length;
        const float Scale = 1f / 32768f;
        for (int f = 0; f < frames; f++)
        {
            float tl = v.Held ? 0 : v.TargetLeft, tr = v.Held ? 0 : v.TargetRight;
            v.Left = Toward(v.Left, tl, RampStep);
            v.Right = Toward(v.Right, tr, RampStep);
            if (v.State == Ending.FadeOut)
            {
                v.Fade -= FadeStep;
                if (v.Fade <= 0) { v.State = Ending.Free; v.Clip = null!; return; }
            }
            // Paused and faded: the voice keeps its place until it is let go.
            if (v.Held && v.Left == 0 && v.Right == 0) return;

            int i = (int)v.Position;
            float frac = (float)(v.Position - i);
            int j = i + 1;
            float s0 = samples[i];
            float s1 = j < length ? samples[j] : v.Loop ? samples[0] : 0f;
            float s = (s0 + (s1 - s0) * frac) * Scale * v.Fade;
            mix[2 * f] += s * v.Left;
            mix[2 * f + 1] += s * v.Right;

            v.Position += v.Rate;
            if (v.Position >= length)
            {
                if (v.Loop) v.Position %= length;
                else { v.State = Ending.Free; v.Clip = null!; return; }
            }
        }
    }

    static float Toward(float value, float target, float step)
        => value < target ? MathF.Min(target, value + step) : value > target ? MathF.Max(target, value - step) : value;
}
