namespace Dalga.Engine.Rendering;

/// <summary>
/// The sprites one running game paints at run time. Their pixels change while the game runs (a colour
/// picker repaints its square for every hue), so each engine keeps its own and two games side by side
/// never draw each other's pictures.
/// </summary>
public sealed class SpriteRegistry
{
    readonly Dictionary<string, RuntimeSprite> _sprites = new(StringComparer.Ordinal);
    readonly object _gate = new();

    /// <summary>
    /// Makes <paramref name="name"/> show these pixels: a sprite of that name and size is repainted in place
    /// (the host re-uploads it), any other takes its place.
    /// </summary>
    public RuntimeSprite Register(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (_sprites.TryGetValue(name, out var s) && s.Width == width && s.Height == height) { s.Update(rgba); return s; }
            s = new RuntimeSprite(name, width, height, rgba);
            _sprites[name] = s;
            return s;
        }
    }

    public RuntimeSprite? Get(string name) { lock (_gate) return _sprites.TryGetValue(name, out var s) ? s : null; }

    public bool Has(string name) { lock (_gate) return _sprites.ContainsKey(name); }
}
