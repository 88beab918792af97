using Dalga.Engine.Content;
using Dalga.Engine.Core;

namespace Dalga.Engine.Audio;

/// <summary>A sound emitter. The clip is a named sound the game generates; the host plays it.</summary>
public sealed class AudioSource : Behaviour
{
    [AssetName(AssetKind.Sound)] public string Clip { get; set; } = "";
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }

    /// <summary>Music follows the music volume; every other source follows the effects volume.</summary>
    public bool Music { get; set; }

    /// <summary>Heard everywhere (0) or from its position (1).</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Bumped by every Play, so the host can restart a one-shot clip.</summary>
    public int PlayCount { get; private set; }

    public void Play() { IsPlaying = true; PlayCount++; }
    public void Stop() => IsPlaying = false;

    internal override void InternalActivated() { if (PlayOnAwake && !string.IsNullOrEmpty(Clip)) Play(); }
    internal override void InternalDeactivated() => IsPlaying = false;

    /// <summary>A one-shot clip has finished (set by the host).</summary>
    public void MarkFinished() { if (!Loop) IsPlaying = false; }
}
