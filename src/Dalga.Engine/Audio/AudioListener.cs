using Dalga.Engine.Core;

namespace Dalga.Engine.Audio;

public static class AudioListener
{
    /// <summary>Pauses every sound of the application; kept across scene loads until the application ends.</summary>
    public static bool Pause
    {
        get => GameEngine.Current?.Audio.ListenerPaused ?? false;
        set { if (GameEngine.Current is { } e) e.Audio.ListenerPaused = value; }
    }
}
