namespace Dalga.Engine;

/// <summary>A sound emitter. The clip is a named sound the game generates; the host plays it.</summary>
public sealed class AudioSource : Behaviour
{
    public string clip { get; set; } = "";
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool mute { get; set; }

    /// <summary>Heard everywhere (0) or from its position (1).</summary>
    public float spatialBlend { get; set; }

    public bool isPlaying { get; private set; }

    /// <summary>Bumped by every Play, so the host can restart a one-shot clip.</summary>
    public int playCount { get; private set; }

    public void Play() { isPlaying = true; playCount++; }
    public void Stop() => isPlaying = false;

    internal override void InternalActivated() { if (playOnAwake && !string.IsNullOrEmpty(clip)) Play(); }
    internal override void InternalDeactivated() => isPlaying = false;

    /// <summary>A one-shot clip has finished (set by the host).</summary>
    public void MarkFinished() { if (!loop) isPlaying = false; }
}
