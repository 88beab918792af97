using Dalga.Engine.Core;

namespace Dalga.Engine.Rendering;

/// <summary>
/// Sprites made by game code at run time, in the engine that runs on the calling thread (see
/// <see cref="GameEngine.Sprites"/>). Names not found here are the host's built-in icon set
/// (stars, bag, sound, pause, arrows, coin, lock, gradients).
/// </summary>
public static class SpriteLibrary
{
    public static RuntimeSprite Register(string name, int width, int height, byte[] rgba)
        => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread."))
            .Sprites.Register(name, width, height, rgba);

    /// <summary>The sprite of this name in the calling thread's engine; null if it has none, or the thread runs no engine.</summary>
    public static RuntimeSprite? Get(string name) => GameEngine.Current?.Sprites.Get(name);
}
