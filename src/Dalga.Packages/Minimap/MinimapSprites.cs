using Dalga.Engine.Navigation;
using Dalga.Engine.Rendering;

namespace Dalga.Packages.Minimap;

/// <summary>The minimap's generated pictures: the boat arrow at every heading, and a scene's land.</summary>
internal static class MinimapSprites
{
    public const int Headings = 32;
    const int ArrowSize = 32;

    // The arrows never change: painted once, registered with every engine that shows a minimap.
    static readonly string[] _arrowNames = ArrowNames();
    static readonly byte[][] _arrowPixels = PaintArrows();

    /// <summary>Paints the arrows now, on the calling thread, if they are not painted yet.</summary>
    public static void PaintAhead() => _ = _arrowPixels.Length;

    /// <summary>The arrow sprite for a heading in degrees (0 = up on the map, +Z in the world; clockwise).</summary>
    public static string Arrow(float headingDegrees)
    {
        float h = headingDegrees % 360f;
        if (h < 0) h += 360f;
        int i = (int)MathF.Round(h / (360f / Headings)) % Headings;
        return _arrowNames[i];
    }

    /// <summary>Gives <paramref name="sprites"/> the arrows at every heading, unless it has them.</summary>
    public static void RegisterArrows(SpriteRegistry sprites)
    {
        if (sprites.Has(_arrowNames[^1])) return;
        for (int i = 0; i < Headings; i++) sprites.Register(_arrowNames[i], ArrowSize, ArrowSize, _arrowPixels[i]);
    }

    static string[] ArrowNames()
    {
        var names = new string[Headings];
        for (int i = 0; i < Headings; i++)
            names[i] = "minimap.boat." + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    static byte[][] PaintArrows()
    {
        var pixels = new byte[Headings][];
        for (int i = 0; i < Headings; i++) pixels[i] = DrawArrow(i * 360f / Headings);
        return pixels;
    }

    // A pointed hull shape: white fill with a dark rim, so the image colour tints it and it reads on any water.
    static byte[] DrawArrow(float headingDegrees)
    {
        var px = new byte[ArrowSize * ArrowSize * 4];
        float a = headingDegrees * MathF.PI / 180f;
        float sin = MathF.Sin(a), cos = MathF.Cos(a);
        const int Samples = 4;
        for (int y = 0; y < ArrowSize; y++)
            for (int x = 0; x < ArrowSize; x++)
            {
                int fill = 0, rim = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Canvas y grows downwards; the arrow's local "up" is its heading.
                        float ux = (x + (sx + 0.5f) / Samples) / ArrowSize * 2f - 1f;
                        float uy = 1f - (y + (sy + 0.5f) / Samples) / ArrowSize * 2f;
                        float lx = ux * cos - uy * sin;
                        float ly = ux * sin + uy * cos;
                        if (InArrow(lx, ly, 0f)) fill++;
                        else if (InArrow(lx, ly, 0.13f)) rim++;
                    }
                int i = (y * ArrowSize + x) * 4;
                float f = fill / (float)(Samples * Samples), r = rim / (float)(Samples * Samples);
                float alpha = f + r;
                float shade = alpha > 0 ? f / alpha : 0;
                byte c = (byte)(40 + 215 * shade);
                px[i] = c; px[i + 1] = c; px[i + 2] = c;
                px[i + 3] = (byte)(255 * Math.Clamp(alpha, 0f, 1f));
            }
        return px;
    }

    // Bow at the top, a squared stern below; grown by the rim width for the outline.
    static bool InArrow(float x, float y, float grow)
    {
        if (y > 0.9f + grow || y < -0.75f - grow) return false;
        float halfWidth = y > 0.05f ? (0.9f - y) / 0.85f * 0.55f : 0.55f;
        return MathF.Abs(x) <= halfWidth + grow;
    }

    /// <summary>Paints the land of the grid inside the world rectangle; water stays transparent.</summary>
    public static void PaintLand(byte[] px, int width, int height, NavGrid? grid, Vector2 worldMin, Vector2 worldMax,
        Color land, Color shore)
    {
        Array.Clear(px);
        if (grid is null) return;
        float shoreBand = grid.CellSize * 1.6f;
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the top of the picture, the far (+Z) edge of the world rectangle.
            float z = worldMax.Y - (y + 0.5f) / height * (worldMax.Y - worldMin.Y);
            for (int x = 0; x < width; x++)
            {
                float wx = worldMin.X + (x + 0.5f) / width * (worldMax.X - worldMin.X);
                float c = grid.Clearance(wx, z);
                Color col;
                if (c <= 0f) col = land;
                else if (c < shoreBand) col = shore;
                else continue;
                int i = (y * width + x) * 4;
                px[i] = ToByte(col.R); px[i + 1] = ToByte(col.G); px[i + 2] = ToByte(col.B); px[i + 3] = ToByte(col.A);
            }
        }
    }

    /// <summary>
    /// Paints what lies beyond the edge of the open water: a dark veil over it and a dashed line along the
    /// edge, so the map shows where the boat will be turned back (the frame of closed water under the veil
    /// is no land).
    /// </summary>
    public static void PaintEdge(byte[] px, int width, int height, Vector2 worldMin, Vector2 worldMax,
        Vector2 edgeMin, Vector2 edgeMax, Color veil, Color line)
    {
        float sx = (worldMax.X - worldMin.X) / width, sz = (worldMax.Y - worldMin.Y) / height;
        float lineWidth = MathF.Max(sx, sz) * 1.2f;
        float dash = MathF.Max(sx, sz) * 6f;
        for (int y = 0; y < height; y++)
        {
            float z = worldMax.Y - (y + 0.5f) / height * (worldMax.Y - worldMin.Y);
            for (int x = 0; x < width; x++)
            {
                float wx = worldMin.X + (x + 0.5f) / width * (worldMax.X - worldMin.X);
                float dx = MathF.Max(edgeMin.X - wx, wx - edgeMax.X), dz = MathF.Max(edgeMin.Y - z, z - edgeMax.Y);
                float outside = MathF.Max(dx, dz);
                Color col;
                if (MathF.Abs(outside) <= lineWidth * 0.5f)
                {
                    // Dashes run along the edge.
                    float along = MathF.Abs(dx) < MathF.Abs(dz) ? z : wx;
                    if (((int)MathF.Floor(along / dash) & 1) != 0) continue;
                    col = line;
                }
                else if (outside > 0) col = veil;
                else continue;
                int i = (y * width + x) * 4;
                px[i] = ToByte(col.R); px[i + 1] = ToByte(col.G); px[i + 2] = ToByte(col.B); px[i + 3] = ToByte(col.A);
            }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
