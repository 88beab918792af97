using Dalga.Engine.Core;

namespace Dalga.Engine.Audio;

/// <summary>Application-wide sound state that outlives scenes.</summary>
public sealed class AudioState
{
    public bool ListenerPaused { get; set; }

    /// <summary>
    /// Counts button presses that ran their button (pointer, key or script alike), so the host can play the click
    /// in the frame of the press.
    /// </summary>
    public int ButtonPresses { get; private set; }

    internal void CountButtonPress() => ButtonPresses++;
}
