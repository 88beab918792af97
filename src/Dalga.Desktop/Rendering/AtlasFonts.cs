using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The six faces the interface draws with (regular and bold, small, body and large), their glyphs rasterised
/// into the UI atlas: from the game's own typeface, or from raylib's built-in font when that cannot be read.
/// </summary>
internal sealed unsafe class AtlasFonts
{
    /// <summary>The body and title sizes the faces are rasterised at; smaller and larger text is scaled from them.</summary>
    public const int BodySize = 30, LargeSize = 76;

    public required FontFace RegularSmall { get; init; }
    public required FontFace Regular { get; init; }
    public required FontFace RegularLarge { get; init; }
    public required FontFace BoldSmall { get; init; }
    public required FontFace Bold { get; init; }
    public required FontFace BoldLarge { get; init; }

    /// <summary>Bold is drawn from the regular faces (no bold face could be read).</summary>
    public bool FakeBold { get; init; }

    /// <summary>The game's typeface placed into the atlas; null when its regular face cannot be read.</summary>
    public static AtlasFonts? Rasterise(UiAtlas atlas)
    {
        var codepoints = GameFonts.Codepoints();
        using var regularTtf = GameFonts.Open(GameFonts.RegularResource);
        using var boldTtf = GameFonts.Open(GameFonts.BoldResource);
        if (regularTtf is null) return null;
        var small = TryLoadFace(atlas, regularTtf, UiAtlas.SmallFaceSize, codepoints);
        var regular = TryLoadFace(atlas, regularTtf, BodySize, codepoints);
        var regularLarge = TryLoadFace(atlas, regularTtf, LargeSize, codepoints);
        if (small is null || regular is null || regularLarge is null) return null;
        var boldSmall = boldTtf is null ? null : TryLoadFace(atlas, boldTtf, UiAtlas.SmallFaceSize, codepoints);
        var bold = boldTtf is null ? null : TryLoadFace(atlas, boldTtf, BodySize, codepoints);
        var boldLarge = boldTtf is null ? null : TryLoadFace(atlas, boldTtf, LargeSize, codepoints);
        bool fake = boldSmall is null || bold is null || boldLarge is null;
        return new AtlasFonts
        {
            RegularSmall = small, Regular = regular, RegularLarge = regularLarge,
            BoldSmall = fake ? small : boldSmall!, Bold = fake ? regular : bold!, BoldLarge = fake ? regularLarge : boldLarge!,
            FakeBold = fake,
        };
    }

    static FontFace? TryLoadFace(UiAtlas atlas, FaceBytes data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data.Data, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var face = new FontFace(size);
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var im = g.Image;
                Rectangle r = default;
                if (im.Width > 0 && im.Height > 0 && im.Data != null) r = atlas.PlaceCoverage(im.Width, im.Height, (byte*)im.Data);
                face.Add(g.Value, new AtlasGlyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return face.TryGet('A', out _) ? face : null;
    }

    /// <summary>raylib's built-in font, one face for every size and weight (GL thread: it lives in a texture).</summary>
    public static AtlasFonts FromDefaultFont(UiAtlas atlas)
    {
        var font = Raylib.GetFontDefault();
        var img = Raylib.LoadImageFromTexture(font.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var src = (byte*)img.Data;
        var face = new FontFace(font.BaseSize);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var rec = font.Recs[i];
            var g = font.Glyphs[i];
            int w = (int)rec.Width, h = (int)rec.Height;
            Rectangle r = default;
            if (w > 0 && h > 0)
            {
                var coverage = new byte[w * h];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        coverage[y * w + x] = src[(((int)rec.Y + y) * img.Width + (int)rec.X + x) * 4 + 3];
                r = atlas.Place(w, h, coverage);
            }
            face.Add(g.Value, new AtlasGlyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? rec.Width + 1 : g.AdvanceX + 1));
        }
        Raylib.UnloadImage(img);
        return new AtlasFonts { RegularSmall = face, Regular = face, RegularLarge = face, BoldSmall = face, Bold = face, BoldLarge = face, FakeBold = true };
    }
}
