using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The small RGBA texture of the icons that carry colours of their own, one row of them with a transparent
/// gutter around each, and its box-filtered mip chain.
/// </summary>
/// <remarks>
/// Each icon keeps the position it has in the coverage atlas modulo <see cref="Align"/>, so the first levels of
/// the chain group its texels exactly as a single atlas holding everything would: an icon drawn small shows the
/// texels it always showed. The gutter keeps the filter's reach off the neighbours through level
/// <see cref="CleanLevels"/> (an icon shrunk to about eight pixels); below that a level may average a neighbour in.
/// </remarks>
internal sealed unsafe class ColourSheet : IDisposable
{
    public const int Align = 16;
    public const int Gutter = 2 * Align;
    /// <summary>The deepest level at which no icon's bilinear footprint reaches a texel holding part of another.</summary>
    public const int CleanLevels = 4;

    byte* _pixels;
    readonly nuint _capacity;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Where each icon sits, in the order given.</summary>
    public Rectangle[] Rects { get; }

    ColourSheet(int width, int height, Rectangle[] rects, byte[][] rgba)
    {
        Width = width;
        Height = height;
        Rects = rects;
        for (int i = 0; i < rects.Length; i++)
            if (rgba[i].Length != (int)rects[i].Width * (int)rects[i].Height * 4)
                throw new ArgumentException($"Icon {i} is not {rects[i].Width}x{rects[i].Height} RGBA.", nameof(rgba));
        _capacity = (nuint)MipChain.Bytes(width, height, 4);
        _pixels = (byte*)NativeMemory.AllocZeroed(_capacity);
        for (int i = 0; i < rects.Length; i++)
        {
            int w = (int)rects[i].Width, h = (int)rects[i].Height;
            for (int row = 0; row < h; row++)
                rgba[i].AsSpan(row * w * 4, w * 4).CopyTo(new Span<byte>(_pixels + (((long)rects[i].Y + row) * width + (long)rects[i].X) * 4, w * 4));
        }
        Levels = MipChain.Build(_pixels, _capacity, width, height, 4);
    }

    /// <summary>
    /// Lays out the icons (RGBA, each as big as <paramref name="inAtlas"/>[i], its place in the coverage atlas)
    /// and builds the chain.
    /// </summary>
    public static ColourSheet Compose(Rectangle[] inAtlas, byte[][] rgba)
    {
        var rects = new Rectangle[inAtlas.Length];
        int x = 0, bottom = 0;
        for (int i = 0; i < inAtlas.Length; i++)
        {
            int ax = (int)inAtlas[i].X, ay = (int)inAtlas[i].Y, w = (int)inAtlas[i].Width, h = (int)inAtlas[i].Height;
            int left = Congruent(x + Gutter, ax), top = Congruent(Gutter, ay);
            rects[i] = new Rectangle(left, top, w, h);
            x = left + w;
            bottom = Math.Max(bottom, top + h);
        }
        // Whole blocks of Align texels, so the clean levels halve without remainder.
        return new ColourSheet(RoundUp(x + Gutter), RoundUp(bottom + Gutter), rects, rgba);
    }

    /// <summary>The least value at or above <paramref name="from"/> that is <paramref name="like"/> modulo <see cref="Align"/>.</summary>
    static int Congruent(int from, int like) => from + (((like - from) % Align) + Align) % Align;

    static int RoundUp(int v) => (v + Align - 1) / Align * Align;

    public byte* Pixels => _pixels != null ? _pixels : throw new ObjectDisposedException(nameof(ColourSheet));

    /// <summary>The whole chain, level after level.</summary>
    public ReadOnlySpan<byte> Chain => new(Pixels, (int)_capacity);

    public void Dispose()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }
}
