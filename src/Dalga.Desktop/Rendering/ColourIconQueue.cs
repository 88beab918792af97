using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Holds back the coloured icons' quads while the UI's coverage art goes on, and draws them together: each switch
/// between the coverage texture and the colour texture is one more draw call, and a list of coins beside their
/// prices would otherwise switch twice a row. Quads only change places where they do not overlap, so every pixel
/// is blended in the same order as drawn: a quad that may touch a held one sends the held ones out first.
/// </summary>
internal sealed class ColourIconQueue
{
    struct Quad
    {
        public Rectangle Src, Dst;
        public Color Tint;
    }

    readonly Quad[] _quads = new Quad[64];
    int _count;
    Texture2D _texture;
    // The held quads' bounds, grown by a pixel so a quad sharing an edge counts as touching.
    float _minX, _minY, _maxX, _maxY;

    public int Held => _count;

    /// <summary>Holds back a quad of the colour texture.</summary>
    public void Add(Texture2D texture, Rectangle src, Rectangle dst, Color tint)
    {
        if (_count == _quads.Length || (_count > 0 && texture.Id != _texture.Id)) Flush();
        if (_count == 0)
        {
            _texture = texture;
            _minX = _minY = float.MaxValue;
            _maxX = _maxY = float.MinValue;
        }
        _quads[_count++] = new Quad { Src = src, Dst = dst, Tint = tint };
        _minX = MathF.Min(_minX, MathF.Min(dst.X, dst.X + dst.Width) - 1);
        _minY = MathF.Min(_minY, MathF.Min(dst.Y, dst.Y + dst.Height) - 1);
        _maxX = MathF.Max(_maxX, MathF.Max(dst.X, dst.X + dst.Width) + 1);
        _maxY = MathF.Max(_maxY, MathF.Max(dst.Y, dst.Y + dst.Height) + 1);
    }

    /// <summary>Called before a coverage quad is drawn over <paramref name="dst"/>: the held quads go first when it may touch one.</summary>
    public void Before(Rectangle dst)
    {
        if (_count == 0) return;
        float x0 = MathF.Min(dst.X, dst.X + dst.Width), x1 = MathF.Max(dst.X, dst.X + dst.Width);
        float y0 = MathF.Min(dst.Y, dst.Y + dst.Height), y1 = MathF.Max(dst.Y, dst.Y + dst.Height);
        if (x1 < _minX || x0 > _maxX || y1 < _minY || y0 > _maxY) return;
        for (int i = 0; i < _count; i++)
        {
            var d = _quads[i].Dst;
            if (x1 >= MathF.Min(d.X, d.X + d.Width) - 1 && x0 <= MathF.Max(d.X, d.X + d.Width) + 1
                && y1 >= MathF.Min(d.Y, d.Y + d.Height) - 1 && y0 <= MathF.Max(d.Y, d.Y + d.Height) + 1)
            {
                Flush();
                return;
            }
        }
    }

    /// <summary>Draws the held quads, in the order they came.</summary>
    public void Flush()
    {
        for (int i = 0; i < _count; i++)
        {
            ref var q = ref _quads[i];
            Raylib.DrawTexturePro(_texture, q.Src, q.Dst, System.Numerics.Vector2.Zero, 0, q.Tint);
        }
        _count = 0;
    }
}
