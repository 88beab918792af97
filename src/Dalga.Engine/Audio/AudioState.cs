using Dalga.Engine.Core;

namespace Dalga.Engine.Audio;

/// <summary>Application-wide sound state that outlives scenes.</summary>
public sealed class AudioState
{
    public bool ListenerPaused { get; set; }

    /// <summary>Master volume the player set in the host (0..1).</summary>
    public float MasterVolume { get; set; } = 1f;
}
