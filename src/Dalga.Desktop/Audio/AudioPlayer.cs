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
    Task<Dictionary<string, Clip?>>? _synthesized;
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

    /// <param name="synthesizeNow">
    /// Whether to start working out the clips at once; a window leaves it to <see cref="BeginSynthesis"/> after its
    /// first frame is shown, so that the start is not slowed by it (sources wait, silent, until their clip is there).
    /// </param>
    public AudioPlayer(EngineLog log, bool enabled, bool synthesizeNow = true)
    {
        _log = log;
        _mixer = new SourceMixer(ClipNamed, log) { Released = s => ReleaseVoice(s.Voice) };
        OpenDevice(enabled);
        if (synthesizeNow) BeginSynthesis();
    }

    void OpenDevice(bool enabled)
    {
        if (!enabled) return;
        if (!LikelyHasDevice(out string why))
        {
            _log.Write($"No audio device ({why}); the game runs silent.");
            return;
        }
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

    /// <summary>
    /// Starts working out the clips on workers, once, when there is a device to play them: without one the
    /// sources are timed by the clips' lengths alone, and megabytes of sound that nothing plays are not made.
    /// </summary>
    public void BeginSynthesis()
    {
        if (_deviceOpen) _synthesized ??= StartSynthesis();
    }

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

    /// <summary>Works out every clip, each on a worker of its own, and gathers them.</summary>
    public static Task<Dictionary<string, Clip?>> StartSynthesis()
    {
        var names = ClipSynth.Names;
        var each = new Task<Clip?>[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            string name = names[i];
            each[i] = Task.Run(() => ClipSynth.Generate(name));
        }
        return Task.WhenAll(each).ContinueWith(done =>
        {
            var all = new Dictionary<string, Clip?>(StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++) all[names[i]] = done.Result[i];
            return all;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    Clip? ClipNamed(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!_clips.TryGetValue(name, out var c))
        {
            if (!_deviceOpen)
            {
                c = ClipSynth.Silent(name);
                _clips[name] = c;
                return c;
            }
            if (!_synthesizedTaken)
            {
                if (_synthesized is not { IsCompleted: true } && Array.IndexOf(ClipSynth.Names, name) >= 0) return Clip.Pending;
                _synthesizedTaken = true;
                if (_synthesized is not null)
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
        if (_click is null)
        {
            var click = ClipNamed("click");
            // A press in the first moments of the start, before the sounds are worked out, makes none.
            if (ReferenceEquals(click, Clip.Pending)) return;
            _click = click;
        }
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
