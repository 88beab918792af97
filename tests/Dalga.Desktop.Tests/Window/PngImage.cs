/*
 * Loads an image file through raylib into a managed array of three bytes a pixel, so tests can
 * read pixels or count colours with no native memory left to free.
 */
using Raylib_cs;

namespace Dalga.Desktop.Tests.Window;

/// <summary>A screenshot's pixels as RGB, decoded by raylib's own image loader (any bit depth or colour type it reads).</summary>
internal sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgb { get; private init; } = Array.Empty<byte>();

    public static unsafe PngImage Read(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no screenshot was written", path);
        var img = Raylib.LoadImage(path);
        // A failed load comes back as an empty image, not as an exception.
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException($"'{path}' is not an image raylib can read");
        try
        {
            // Converting first makes the length of three bytes a pixel below true; alpha is
            // dropped.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            var rgb = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 3).ToArray();
            return new PngImage { Width = img.Width, Height = img.Height, Rgb = rgb };
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Rows are packed without padding: at width 2, pixel (1, 1) starts at (1 * 2 + 1) * 3 = 9.
    /// Keep x below Width, or the index lands in the next row.
    /// </summary>
    public (byte R, byte G, byte B) At(int x, int y) { int o = (y * Width + x) * 3; return (Rgb[o], Rgb[o + 1], Rgb[o + 2]); }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < Width * Height; i++) set.Add((Rgb[i * 3] << 16) | (Rgb[i * 3 + 1] << 8) | Rgb[i * 3 + 2]);
        return set.Count;
    }
}
