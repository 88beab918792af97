using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

public class UiAtlasTests
{
    // Composed once, without GL: the fonts and the icon set take a moment, and every check reads the same atlas.
    static readonly Lazy<UiAtlas> _atlas = new(() => UiAtlas.ComposeForCheck());

    static byte CoverageAt(UiAtlas atlas, int x, int y) => atlas.CoverageChain[y * UiAtlas.Width + x];

    [Theory]
    [InlineData("star", true)]
    [InlineData("star-empty", true)]
    [InlineData("bag", true)]
    [InlineData("coin", true)]
    [InlineData("sound-on", false)]
    [InlineData("pause", false)]
    [InlineData("lock", false)]
    [InlineData("home", false)]
    [InlineData("radio", false)]
    [InlineData("circle", false)]
    public void A_white_icon_is_its_alpha_in_the_coverage_texture_and_a_coloured_one_its_own_pixels_in_the_colour_texture(string name, bool coloured)
    {
        var atlas = _atlas.Value;
        var painted = IconPainter.Paint(name)!;
        Assert.Equal(coloured, atlas.IsColourIcon(name));
        Assert.True(atlas.TryIcon(name, out _, out var r));
        int size = IconPainter.Size;
        Assert.Equal(size, (int)r.Width);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int p = (y * size + x) * 4;
                if (coloured)
                {
                    var sheet = atlas.Sheet!;
                    int o = (((int)r.Y + y) * sheet.Width + (int)r.X + x) * 4;
                    Assert.True(sheet.Chain.Slice(o, 4).SequenceEqual(painted.AsSpan(p, 4)), $"{name} ({x}, {y}) differs in the colour texture");
                }
                else
                {
                    Assert.True(CoverageAt(atlas, (int)r.X + x, (int)r.Y + y) == painted[p + 3], $"{name} ({x}, {y}): coverage {CoverageAt(atlas, (int)r.X + x, (int)r.Y + y)}, alpha {painted[p + 3]}");
                }
            }
    }

    [Fact]
    public void The_white_block_and_the_rounded_corner_disc_are_their_coverage()
    {
        var atlas = _atlas.Value;
        var w = atlas.WhiteSquare;
        for (int y = 0; y < (int)w.Height; y++)
            for (int x = 0; x < (int)w.Width; x++)
                Assert.Equal(255, CoverageAt(atlas, (int)w.X + x, (int)w.Y + y));
        var disc = IconPainter.Disc((int)atlas.Disc.Width);
        for (int y = 0; y < (int)atlas.Disc.Height; y++)
            for (int x = 0; x < (int)atlas.Disc.Width; x++)
                Assert.Equal(disc[(y * (int)atlas.Disc.Width + x) * 4 + 3], CoverageAt(atlas, (int)atlas.Disc.X + x, (int)atlas.Disc.Y + y));
        // The whole chain is there, so GL is never asked to make it on the window's thread.
        Assert.True(atlas.MipLevels > 1);
    }

    /// <summary>
    /// Every texel a bilinear sample of each coloured icon can reach, at every level down to the clean ones, is
    /// the texel the same level would hold with the icon alone where the coverage atlas has it: no neighbour's
    /// colour reaches in, and an icon drawn small shows the texels it showed from one atlas holding everything.
    /// </summary>
    [Fact]
    public unsafe void Each_coloured_icon_reaches_only_its_own_texels_in_every_clean_level_of_the_colour_texture()
    {
        var atlas = _atlas.Value;
        var sheet = atlas.Sheet!;
        Assert.True(sheet.Levels > ColourSheet.CleanLevels);
        const int RefW = 2048, RefH = 512;
        foreach (var name in IconPainter.Names)
        {
            if (!atlas.IsColourIcon(name)) continue;
            atlas.TryIcon(name, out _, out var r);
            var inAtlas = atlas.ColourIconPlaceInAtlas(name);
            var painted = IconPainter.Paint(name)!;
            int size = IconPainter.Size;
            var lone = new byte[MipChain.Bytes(RefW, RefH, 4)];
            for (int y = 0; y < size; y++)
                painted.AsSpan(y * size * 4, size * 4).CopyTo(lone.AsSpan((((int)inAtlas.Y + y) * RefW + (int)inAtlas.X) * 4));
            fixed (byte* p = lone) MipChain.Build(p, (nuint)lone.Length, RefW, RefH, 4);

            for (int level = 0; level <= ColourSheet.CleanLevels; level++)
            {
                int s = 1 << level;
                var (so, sw, sh) = MipChain.Level(sheet.Width, sheet.Height, 4, level);
                var (ro, rw, rh) = MipChain.Level(RefW, RefH, 4, level);
                Assert.True(((int)r.X - (int)inAtlas.X) % s == 0 && ((int)r.Y - (int)inAtlas.Y) % s == 0, $"{name} is not aligned as in the atlas at level {level}");
                int dx = ((int)r.X - (int)inAtlas.X) / s, dy = ((int)r.Y - (int)inAtlas.Y) / s;
                // The texels under the icon at this level, and one more on every side for the filter's reach.
                for (int ty = (int)r.Y / s - 1; ty <= ((int)r.Y + size - 1) / s + 1; ty++)
                    for (int tx = (int)r.X / s - 1; tx <= ((int)r.X + size - 1) / s + 1; tx++)
                    {
                        int lx = tx - dx, ly = ty - dy;
                        if (tx < 0 || ty < 0 || tx >= sw || ty >= sh || lx < 0 || ly < 0 || lx >= rw || ly >= rh) continue;
                        var got = sheet.Chain.Slice((int)(so + ((long)ty * sw + tx) * 4), 4);
                        var want = lone.AsSpan((int)(ro + ((long)ly * rw + lx) * 4), 4);
                        Assert.True(got.SequenceEqual(want),
                            $"{name}, level {level}, texel ({tx}, {ty}): ({string.Join(",", got.ToArray())}) where the icon alone gives ({string.Join(",", want.ToArray())})");
                    }
            }
        }
    }
}
