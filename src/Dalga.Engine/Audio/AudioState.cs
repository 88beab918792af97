using Dalga.Engine.Core;

namespace Dalga.Engine.Audio;

/// <summary>Application-wide sound state that outlives scenes.</summary>
public sealed class AudioState
{
    public bool ListenerPaused { get; set; }
}
