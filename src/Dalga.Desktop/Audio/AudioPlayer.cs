using Raylib_cs;

namespace Dalga.Desktop.Audio;

/// <summary>
/// The game's sound: the scene's sources, chosen by <see cref="SourceMixer"/>, are rendered by one
/// <see cref="MixBus"/>, whose buffers go to the sound device (one raylib stream) and to a recording. With a device
/// the device's demand paces the mix; without one the game's clock does (the fixed frame time when headless, so
/// recordings repeat). With neither a device nor a recording nothing is rendered, and the sources are timed by the
/// clips' lengths alone.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>Sample frames per device buffer (about 46 ms).</summary>
    public const int BufferFrames = 2048;

    // The voice of a one-shot whose sound has ended while its source still counts as playing.
    const int PlayedOut = -2;

    // The UI click sits a little under the scene's sounds.
    const float ClickVolume = 0.6f;

    readonly EngineLog _log;
    readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    Task<Dictionary<string, Clip?>>? _synthesized;
    bool _synthesizedTaken;
    readonly SourceMixer _mixer;
    readonly MixBus _bus = new(BufferFrames);
    readonly short[] _buffer = new short[BufferFrames * MixBus.Channels];
    readonly WavRecorder? _recorder;
    int _lastPresses = -1;
    bool _deviceOpen;
    bool _streamLoaded;
    bool _streamPlaying;
    AudioStream _stream;
    double _owedFrames;
    Clip? _click;

    /// <param name="device">Whether to look for a sound device (a headless run never does).</param>
    /// <param name="recorder">Where the mix is recorded too, or null.</param>
    /// <param name="synthesizeNow">
    /// Whether to start working out the clips at once; a window leaves it to <see cref="BeginSynthesis"/> after its
    /// first frame is shown, so that the start is not slowed by it (sources wait, silent, until their clip is there).
    /// </param>
    public AudioPlayer(EngineLog log, bool device, WavRecorder? recorder = null, bool synthesizeNow = true)
    {
        _log = log;
        _recorder = recorder;
        _mixer = new SourceMixer(ClipNamed, log) { Released = (s, finished) => _bus.Release(s.Voice, finished) };
        OpenDevice(device);
        if (synthesizeNow) BeginSynthesis();
    }

    void OpenDevice(bool enabled)
    {
        if (!enabled) return;
        if (!LikelyHasDevice(out string why))
        {
            _log.Write(_recorder is null ? $"No audio device ({why}); the game runs silent." : $"No audio device ({why}); the sound is only recorded.");
            return;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Write(_recorder is null ? "No audio device could be opened; the game runs silent." : "No audio device could be opened; the sound is only recorded.");
            return;
        }
        _deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(MixBus.SampleRate, 16, MixBus.Channels);
        _streamLoaded = true;
    }

    public bool DeviceReady => _deviceOpen;

    /// <summary>Whether the mix is rendered at all: for a device, a recording or both.</summary>
    public bool Renders => _deviceOpen || _recorder is not null;

    internal SourceMixer Sources => _mixer;

    /// <summary>
    /// Starts working out the clips on workers, once, when something will hear them: without a device or a
    /// recording the sources are timed by the clips' lengths alone, and megabytes of sound that nothing plays are
    /// not made.
    /// </summary>
    public void BeginSynthesis()
    {
        if (Renders) _synthesized ??= StartSynthesis();
    }

    /// <summary>Waits until every clip is worked out, so that the first frame already sounds (a repeatable recording).</summary>
    public void WaitForClips()
    {
        BeginSynthesis();
        _synthesized?.Wait();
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
            if (!Renders)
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

    /// <summary>The UI click, played when a press reached a button.</summary>
    void PlayClick(float volume)
    {
        if (_click is null)
        {
            var click = ClipNamed("click");
            // A press in the first moments of the start, before the sounds are worked out, makes none.
            if (click is null || ReferenceEquals(click, Clip.Pending)) return;
            _click = click;
        }
        if (!Renders || _mixer.Paused) return;
        float v = ClickVolume * Math.Clamp(volume, 0f, 1f);
        int voice = _bus.Start(_click, loop: false, v, v, 1f);
        _bus.Release(voice, playOut: true);
    }

    /// <summary>
    /// Runs once a frame after the engine's frame: the sources' state goes to the mix, and the mix on to the device
    /// and the recording. <paramref name="unscaledDelta"/> is how far the mix moves on when no device paces it.
    /// </summary>
    public void Update(GameEngine engine, Vector3 listener, Quaternion listenerRotation, float unscaledDelta)
    {
        _mixer.Update(engine, listener, listenerRotation, unscaledDelta);
        int presses = engine.Audio.ButtonPresses;
        // The presses counted before the first frame (a scene that presses a button as it starts) make no click.
        if (_lastPresses < 0) _lastPresses = presses;
        if (presses != _lastPresses)
        {
            _lastPresses = presses;
            PlayClick(engine.Settings.MasterVolume * engine.Settings.EffectsVolume);
        }
        if (!Renders) return;
        _bus.Muted = _mixer.Paused;
        for (int i = 0; i < _mixer.Count; i++)
        {
            ref var s = ref _mixer[i];
            var (left, right) = Gains(s.Volume, s.Pan);
            if (s.Restart || !_bus.IsSounding(s.Voice))
            {
                // A restart fades the old voice rather than cutting it. A one-shot whose voice reached its end a
                // sample before the game's clock did stays ended (PlayedOut) instead of starting over.
                bool fresh = s.Restart || s.Voice == -1;
                _bus.Release(s.Voice, playOut: false);
                s.Restart = false;
                if (fresh || s.Source.Loop) s.Voice = _bus.Start(s.Clip, s.Source.Loop, left, right, s.Pitch);
                else s.Voice = PlayedOut;
            }
            _bus.Set(s.Voice, left, right, s.Pitch, s.Held);
        }
        if (_deviceOpen) FeedDevice();
        else
        {
            _owedFrames += unscaledDelta * (double)MixBus.SampleRate;
            int frames = (int)_owedFrames;
            _owedFrames -= frames;
            while (frames > 0)
            {
                int n = Math.Min(frames, BufferFrames);
                var block = _buffer.AsSpan(0, n * MixBus.Channels);
                _bus.Render(block);
                _recorder?.Write(block);
                frames -= n;
            }
        }
    }

    // Panning keeps a centred source at its full volume on both sides.
    static (float Left, float Right) Gains(float volume, float pan)
        => (volume * MathF.Min(1f, 2f * (1f - pan)), volume * MathF.Min(1f, 2f * pan));

    void FeedDevice()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            _bus.Render(_buffer);
            fixed (short* p = _buffer) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            _recorder?.Write(_buffer);
            if (!_streamPlaying) { Raylib.PlayAudioStream(_stream); _streamPlaying = true; }
        }
    }

    public void Dispose()
    {
        _mixer.Clear();
        if (_recorder is not null)
        {
            // The recording ends as the sound would: the last sources fade instead of stopping dead.
            _bus.ReleaseAll();
            int frames = (int)(MixBus.FadeSeconds * MixBus.SampleRate) + 1;
            var tail = _buffer.AsSpan(0, frames * MixBus.Channels);
            _bus.Render(tail);
            _recorder.Write(tail);
            _recorder.Finish();
        }
        if (!_deviceOpen) return;
        if (_streamLoaded) Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
