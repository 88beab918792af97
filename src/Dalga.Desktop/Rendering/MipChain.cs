namespace Dalga.Desktop.Rendering;

/// <summary>
/// Box-filtered mip chains made on a worker, laid out level after level as GL takes them: a software GL's own
/// mipmap pass costs the window's thread more than a tenth of a second.
/// </summary>
internal static unsafe class MipChain
{
    /// <summary>Bytes of a whole chain, down to 1x1, of a <paramref name="w"/> by <paramref name="h"/> image of <paramref name="channels"/> bytes a texel.</summary>
    public static long Bytes(int w, int h, int channels)
    {
        long total = 0;
        for (; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            if (w == 1 && h == 1) return total;
        }
    }

    /// <summary>Where level <paramref name="level"/> begins in the chain, and its size.</summary>
    public static (long Offset, int Width, int Height) Level(int w, int h, int channels, int level)
    {
        long offset = 0;
        for (int l = 0; l < level; l++)
        {
            offset += (long)w * h * channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return (offset, w, h);
    }

    /// <summary>
    /// Fills the levels after the first one, each texel the rounded mean of the four below it, channel by channel.
    /// Returns the number of levels, or 1 when the chain does not fit in <paramref name="capacity"/> bytes.
    /// </summary>
    public static int Build(byte* pixels, nuint capacity, int w, int h, int channels)
    {
        if (Bytes(w, h, channels) > (long)capacity) return 1;
        int levels = 1;
        long src = 0, dst = (long)w * h * channels;
        int srcW = w, srcH = h;
        while (srcW > 1 || srcH > 1)
        {
            int dw = Math.Max(1, srcW / 2), dh = Math.Max(1, srcH / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(srcH - 1, y * 2), y1 = Math.Min(srcH - 1, y * 2 + 1);
                byte* row0 = pixels + src + (long)y0 * srcW * channels, row1 = pixels + src + (long)y1 * srcW * channels;
                byte* o = pixels + dst + (long)y * dw * channels;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(srcW - 1, x * 2) * channels, x1 = Math.Min(srcW - 1, x * 2 + 1) * channels;
                    for (int k = 0; k < channels; k++)
                        o[x * channels + k] = (byte)((row0[x0 + k] + row0[x1 + k] + row1[x0 + k] + row1[x1 + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += (long)dw * dh * channels;
            srcW = dw;
            srcH = dh;
            levels++;
        }
        return levels;
    }
}
