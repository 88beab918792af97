namespace Dalga.Engine.Rendering;

/// <summary>
/// Sprites made by game code at run time. Names not found here are the host's built-in icon set
/// (stars, bag, sound, pause, arrows, coin, lock, gradients).
/// </summary>
public static class SpriteLibrary
{
    static readonly Dictionary<string, RuntimeSprite> _sprites = new(StringComparer.Ordinal);
    static readonly object _gate = new();

    public static RuntimeSprite Register(string name, int width, int height, byte[] rgba)
    {
        lock (_gate)
        {
            if (_sprites.TryGetValue(name, out var s) && s.Width == width && s.Height == height) { s.Update(rgba); return s; }
            s = new RuntimeSprite(name, width, height, rgba);
            _sprites[name] = s;
            return s;
        }
    }

    public static RuntimeSprite? Get(string name) { lock (_gate) return _sprites.TryGetValue(name, out var s) ? s : null; }
}
