using Dalga.Engine.Rendering;

namespace Dalga.Game.mission;

/// <summary>
/// The goal needle's picture: a long arrow, white with a dark rim so the image colour tints it and it reads over sky
/// and water. Stubbier shapes mislead once turned a little: the icon set's arrow looks like a mouse pointer, and a
/// notched arrowhead seems to lean towards its wider wing, the other way from where it points.
/// </summary>
internal static class NeedleSprite
{
    public const string Name = "goal.needle";
    const int Size = 64;

    // Tip, the head's right corner, down the shaft and back up, the head's left corner, in the picture's own units
    // (-1..1, y up). Long and narrow, so the line it points along shows at a glance whatever its turn.
    static readonly Vector2[] _shape =
    {
        new(0f, 0.95f), new(0.46f, 0.2f), new(0.15f, 0.2f), new(0.15f, -0.92f),
        new(-0.15f, -0.92f), new(-0.15f, 0.2f), new(-0.46f, 0.2f),
    };
    const float Rim = 0.12f;

    // Painted once, registered with every engine that shows a needle.
    static readonly byte[] _pixels = Paint();

    /// <summary>Paints the needle now, on the calling thread, if it is not painted yet.</summary>
    public static void PaintAhead() => _ = _pixels.Length;

    /// <summary>Gives <paramref name="sprites"/> the needle, unless it has it.</summary>
    public static void Register(SpriteRegistry sprites)
    {
        if (!sprites.Has(Name)) sprites.Register(Name, Size, Size, _pixels);
    }

    static byte[] Paint()
    {
        var px = new byte[Size * Size * 4];
        const int Samples = 4;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int fill = 0, rim = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / Size * 2f - 1f, 1f - (y + (sy + 0.5f) / Samples) / Size * 2f);
                        if (Inside(p)) fill++;
                        else if (EdgeDistance(p) <= Rim) rim++;
                    }
                float f = fill / (float)(Samples * Samples), r = rim / (float)(Samples * Samples);
                float alpha = Math.Clamp(f + r, 0f, 1f);
                float shade = f + r > 0 ? f / (f + r) : 0f;
                byte c = (byte)(30 + 225 * shade);
                int i = (y * Size + x) * 4;
                px[i] = c; px[i + 1] = c; px[i + 2] = c;
                px[i + 3] = (byte)MathF.Round(255 * alpha);
            }
        return px;
    }

    // Even-odd rule over the corners.
    static bool Inside(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = _shape.Length - 1; i < _shape.Length; j = i++)
        {
            var a = _shape[i];
            var b = _shape[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static float EdgeDistance(Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = _shape.Length - 1; i < _shape.Length; j = i++)
        {
            var a = _shape[j];
            var ab = _shape[i] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
