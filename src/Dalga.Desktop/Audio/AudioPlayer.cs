using Raylib_cs;

namespace Dalga.Desktop.Audio;

/// <summary>
/// Plays the scene's audio sources through raylib streams (one per sounding source, fed from the generated
/// clips), or runs silent, logging it once, when there is no sound device.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    const int BufferFrames = 2048;
    const int MaxVoices = 24;

    readonly EngineLog _log;
    readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    // Null when there is no device to play the clips: the mixer then times its sources by the clips' lengths alone.
    readonly Task<Dictionary<string, Clip?>>? _synthesized;
    bool _synthesizedTaken;
    readonly SourceMixer _mixer;
    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly short[] _scratch = new short[BufferFrames];
    int _lastUiPresses;
    bool _wasPaused;
    bool _deviceOpen;
    Clip? _click;
    int _clickVoice = -1;
    double _clickPos;

    struct Voice
    {
        public bool Loaded;
        public bool InUse;
        public bool Playing;
        public AudioStream Stream;
        public int FeedPos;      // next sample to send
    }

    public AudioPlayer(EngineLog log, bool enabled)
    {
        _log = log;
        _mixer = new SourceMixer(ClipNamed, log) { Released = s => ReleaseVoice(s.Voice) };
        if (!enabled) return;
        if (!LikelyHasDevice(out string why))
        {
            _log.Write($"No audio device ({why}); the game runs silent.");
            return;
        }
        // The clips are worked out on a worker while the device opens and the first scene loads; the first
        // sound waits only if it comes before they are done.
        _synthesized = Task.Run(SynthesizeAll);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Write("No audio device could be opened; the game runs silent.");
            return;
        }
        _deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
    }

    public bool DeviceReady => _deviceOpen;

    // Opening a device where none exists makes the sound libraries print pages of errors; look first.
    static bool LikelyHasDevice(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        why = "no sound card or sound server found";
        return false;
    }

    static Dictionary<string, Clip?> SynthesizeAll()
    {
        var all = new Dictionary<string, Clip?>(StringComparer.Ordinal);
        foreach (var name in ClipSynth.Names) all[name] = ClipSynth.Generate(name);
        return all;
    }

    Clip? ClipNamed(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!_clips.TryGetValue(name, out var c))
        {
            if (_synthesized is null)
            {
                c = ClipSynth.Silent(name);
                _clips[name] = c;
                return c;
            }
            if (!_synthesizedTaken)
            {
                _synthesizedTaken = true;
                foreach (var (n, clip) in _synthesized.Result) _clips[n] = clip;
                if (_clips.TryGetValue(name, out c)) return c;
            }
            c = ClipSynth.Generate(name);
            _clips[name] = c;
        }
        return c;
    }

    /// <summary>The UI click, played when a key press or a mouse press reached a button.</summary>
    public void PlayClick(float volume = 1f)
    {
        _click ??= ClipNamed("click");
        if (!_deviceOpen || _click is null) return;
        if (_clickVoice < 0) _clickVoice = AcquireVoice();
        if (_clickVoice < 0) return;
        ref var v = ref _voices[_clickVoice];
        v.FeedPos = 0;
        _clickPos = 0;
        Raylib.SetAudioStreamVolume(v.Stream, 0.6f * Math.Clamp(volume, 0f, 1f));
        Raylib.SetAudioStreamPitch(v.Stream, 1f);
        Raylib.SetAudioStreamPan(v.Stream, 0.5f);
        if (!v.Playing) { Feed(ref v, _click, false, 2); Raylib.PlayAudioStream(v.Stream); v.Playing = true; }
    }

    public void Update(GameEngine engine, Vector3 listener, Quaternion listenerRotation, int uiPresses)
    {
        if (uiPresses != _lastUiPresses) { _lastUiPresses = uiPresses; PlayClick(engine.Settings.MasterVolume * engine.Settings.EffectsVolume); }
        _mixer.Update(engine, listener, listenerRotation, engine.Time.UnscaledDeltaTime);
        if (!_deviceOpen) return;
        bool paused = _mixer.Paused;
        for (int i = 0; i < _mixer.Count; i++)
        {
            ref var s = ref _mixer[i];
            if (s.Voice < 0)
            {
                s.Voice = AcquireVoice();
                if (s.Voice < 0) continue;
                s.Restart = true;
            }
            ref var v = ref _voices[s.Voice];
            if (s.Restart)
            {
                s.Restart = false;
                v.FeedPos = 0;
                if (v.Playing) { Raylib.StopAudioStream(v.Stream); v.Playing = false; }
            }
            Raylib.SetAudioStreamVolume(v.Stream, s.Volume);
            Raylib.SetAudioStreamPitch(v.Stream, s.Pitch);
            Raylib.SetAudioStreamPan(v.Stream, s.Pan);
            if (!v.Playing)
            {
                Feed(ref v, s.Clip, s.Source.Loop, 2);
                Raylib.PlayAudioStream(v.Stream);
                v.Playing = true;
                if (paused) Raylib.PauseAudioStream(v.Stream);
            }
            else if (!paused) Feed(ref v, s.Clip, s.Source.Loop, 2);
        }
        if (paused != _wasPaused)
        {
            _wasPaused = paused;
            for (int i = 0; i < _voices.Length; i++)
            {
                if (!_voices[i].InUse || !_voices[i].Playing || i == _clickVoice) continue;
                if (paused) Raylib.PauseAudioStream(_voices[i].Stream); else Raylib.ResumeAudioStream(_voices[i].Stream);
            }
        }
        if (_clickVoice >= 0 && _click is not null)
        {
            ref var cv = ref _voices[_clickVoice];
            if (cv.Playing) Feed(ref cv, _click, false, 2);
            _clickPos += engine.Time.UnscaledDeltaTime;
        }
    }

    void Feed(ref Voice v, Clip clip, bool loop, int maxBuffers)
    {
        var samples = clip.Samples;
        for (int b = 0; b < maxBuffers && Raylib.IsAudioStreamProcessed(v.Stream); b++)
        {
            for (int i = 0; i < BufferFrames; i++)
            {
                if (v.FeedPos >= samples.Length)
                {
                    if (loop && samples.Length > 0) v.FeedPos = 0;
                    else { _scratch[i] = 0; continue; }
                }
                _scratch[i] = samples[v.FeedPos++];
            }
            fixed (short* p = _scratch) Raylib.UpdateAudioStream(v.Stream, p, BufferFrames);
        }
    }

    int AcquireVoice()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.InUse) continue;
            if (!v.Loaded)
            {
                v.Stream = Raylib.LoadAudioStream(ClipSynth.SampleRate, 16, 1);
                v.Loaded = true;
            }
            v.InUse = true;
            v.FeedPos = 0;
            v.Playing = false;
            return i;
        }
        return -1;
    }

    void ReleaseVoice(int i)
    {
        if (i < 0 || !_deviceOpen) return;
        ref var v = ref _voices[i];
        if (v.Playing) Raylib.StopAudioStream(v.Stream);
        v.Playing = false;
        v.InUse = false;
    }

    public void Dispose()
    {
        _mixer.Clear();
        if (!_deviceOpen) return;
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Loaded) Raylib.UnloadAudioStream(_voices[i].Stream);
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
