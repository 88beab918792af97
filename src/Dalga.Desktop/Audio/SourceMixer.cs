namespace Dalga.Desktop.Audio;

/// <summary>What one playing source should sound like this frame.</summary>
internal struct VoiceState
{
    public AudioSource Source;
    public Clip Clip;
    public float Volume;
    public float Pitch;
    public float Pan;          // 0 left .. 0.5 centre .. 1 right
    public bool Restart;       // Play() was called again: start from the top
    public bool Held;          // paused: silent, keeping its place
    public double Position;    // seconds into the clip, advanced by wall time and pitch
    public long SeenFrame;
    public int PlayCount;
    public int Voice;          // the device voice, or -1
}

/// <summary>
/// Decides which sources sound and how: by clip name, honouring mute, volume, pitch, loop, the listener's
/// pause and the app pause, with the engine hum and water rush following the speed of the boat they sit on.
/// It also keeps one-shot sources' playing flags honest when there is no sound device. The sound button and an
/// advertisement pause every sound; a game stopped in time (the pause panel) holds its own sounds, while music and
/// the menus' clicks go on.
/// </summary>
internal sealed class SourceMixer
{
    readonly Dictionary<AudioSource, int> _index = new(ReferenceEqualityComparer.Instance);
    readonly List<VoiceState> _states = new();
    readonly Func<string, Clip?> _clips;
    readonly HashSet<string> _unknown = new(StringComparer.Ordinal);
    readonly EngineLog _log;
    long _frame;
    float _music = 1f, _effects = 1f;
    bool _stopped;

    public SourceMixer(Func<string, Clip?> clips, EngineLog log)
    {
        _clips = clips;
        _log = log;
    }

    public int Count => _states.Count;
    public ref VoiceState this[int i] => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_states)[i];

    /// <summary>
    /// Called when a state is dropped, so the mix can let its voice go: with true when a one-shot reached its end,
    /// false when it was stopped, hidden, destroyed or left behind by a scene change.
    /// </summary>
    public Action<VoiceState, bool>? Released { get; set; }

    public bool Paused { get; private set; }

    // The engine's clip idles at this fraction of its own pitch and rises by the other per unit of speed factor
    // (the boat's speed over 22 m/s): from about 50 Hz at rest to about 130 Hz at a boat's top speed.
    public const float EngineIdlePitch = 0.85f, EnginePitchPerSpeed = 1.35f;
    public const float SpeedForFullEngine = 22f;

    /// <summary>Runs once per frame after the engine's frame: finds the sources that play and what they should sound like.</summary>
    public void Update(GameEngine engine, Vector3 listener, Quaternion listenerRotation, float unscaledDelta)
    {
        _frame++;
        Paused = engine.Audio.ListenerPaused || engine.AppPaused;
        _stopped = engine.Time.TimeScale == 0;
        float master = Math.Clamp(engine.Settings.MasterVolume, 0f, 1f);
        _music = Math.Clamp(engine.Settings.MusicVolume, 0f, 1f);
        _effects = Math.Clamp(engine.Settings.EffectsVolume, 0f, 1f);
        var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        var scene = engine.ActiveScene;
        if (scene is not null)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], null, listener, right, master);
        }
        // Advance playheads; drop what stopped, finished or vanished.
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            ref var s = ref this[i];
            if (s.SeenFrame != _frame || !s.Source.IsPlaying) { Remove(i, false); continue; }
            if (!Paused && !s.Held) s.Position += unscaledDelta * s.Pitch;
            if (s.Position >= s.Clip.Seconds)
            {
                if (s.Source.Loop) s.Position %= Math.Max(1e-3, s.Clip.Seconds);
                else
                {
                    s.Source.MarkFinished();
                    Remove(i, true);
                }
            }
        }
    }

    void Remove(int i, bool finished)
    {
        var s = this[i];
        _index.Remove(s.Source);
        int last = _states.Count - 1;
        if (i != last)
        {
            _states[i] = _states[last];
            _index[_states[i].Source] = i;
        }
        _states.RemoveAt(last);
        Released?.Invoke(s, finished);
    }

    void Visit(GameObject go, Rigidbody? body, Vector3 listener, Vector3 right, float master)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Rigidbody rb) { body = rb; break; }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is AudioSource { Enabled: true, IsPlaying: true } src) Consider(src, body, listener, right, master);
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) Visit(ch[i].GameObject, body, listener, right, master);
    }

    void Consider(AudioSource src, Rigidbody? body, Vector3 listener, Vector3 right, float master)
    {
        var clip = _clips(src.Clip);
        // Not worked out yet: the source is met again next frame, still playing.
        if (ReferenceEquals(clip, Clip.Pending)) return;
        if (clip is null)
        {
            if (_unknown.Add(src.Clip)) _log.Write($"No sound named '{src.Clip}' ({src.GameObject.Path}); it stays silent.");
            return;
        }
        if (!_index.TryGetValue(src, out int i))
        {
            i = _states.Count;
            _states.Add(new VoiceState { Source = src, Clip = clip, PlayCount = src.PlayCount, Voice = -1, Restart = true });
            _index[src] = i;
        }
        ref var s = ref this[i];
        s.SeenFrame = _frame;
        if (s.PlayCount != src.PlayCount || !ReferenceEquals(s.Clip, clip))
        {
            s.PlayCount = src.PlayCount;
            s.Clip = clip;
            s.Position = 0;
            s.Restart = true;
        }

        float speedFactor = 0;
        if (body is not null)
        {
            var v = body.Velocity;
            speedFactor = Math.Clamp(new Vector2(v.X, v.Z).Length() / SpeedForFullEngine, 0f, 1.3f);
        }
        float pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        float volume = Math.Clamp(src.Volume, 0f, 1f) * master * (src.Music ? _music : _effects);
        switch (clip.Name)
        {
            case "engine":
                pitch *= EngineIdlePitch + EnginePitchPerSpeed * speedFactor;
                volume *= 0.55f + 0.45f * MathF.Min(1f, speedFactor);
                break;
            case "water":
                pitch *= 0.85f + 0.3f * speedFactor;
                volume *= 0.12f + 0.88f * MathF.Min(1f, speedFactor);
                break;
        }
        float pan = 0.5f;
        float blend = Math.Clamp(src.SpatialBlend, 0f, 1f);
        if (blend > 0)
        {
            var offset = src.Transform.Position - listener;
            float d = offset.Length();
            float attenuation = 1f / (1f + MathF.Max(0, d - 8f) / 20f);
            volume *= 1f - blend + blend * attenuation;
            if (d > 1e-3f) pan = 0.5f + 0.4f * blend * Vector3.Dot(offset / d, right);
        }
        if (src.Mute) volume = 0;
        s.Volume = volume;
        s.Pitch = pitch;
        s.Held = _stopped && !src.Music;
        s.Pan = Math.Clamp(pan, 0f, 1f);
    }

    public void Clear()
    {
        for (int i = _states.Count - 1; i >= 0; i--) Remove(i, false);
    }
}
