using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// One texture with everything the UI draws (a white block, a soft disc for rounded corners, the icons and
/// the glyphs of every font size), so a whole canvas goes out in a handful of draw calls.
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Width = 2048;
    public const int Height = 2048;
    const int Pad = 6;

    readonly byte[] _pixels = new byte[Width * Height * 4];
    readonly Dictionary<string, Rectangle> _icons = new(StringComparer.Ordinal);
    int _shelfX, _shelfY, _shelfH;

    public Texture2D Texture { get; private set; }
    public Rectangle White { get; private set; }
    public Rectangle Disc { get; private set; }

    /// <summary>
    /// Regular and bold faces at three sizes; a missing bold face reuses the regular one. Small text gets a face
    /// rasterised near its own size: a large glyph shrunk to a dozen pixels turns grey and soft.
    /// </summary>
    public const int SmallFaceSize = 16;
    public FontFace RegularSmall { get; private set; } = null!;
    public FontFace BoldSmall { get; private set; } = null!;
    public FontFace Regular { get; private set; } = null!;
    public FontFace RegularLarge { get; private set; } = null!;
    public FontFace Bold { get; private set; } = null!;
    public FontFace BoldLarge { get; private set; } = null!;
    public bool FakeBold { get; private set; }
    public string FontDescription { get; private set; } = "";

    public bool TryIcon(string name, out Rectangle rect) => _icons.TryGetValue(name, out rect);

    public static UiAtlas Build(EngineLog log)
    {
        var a = new UiAtlas();
        var white = new byte[32 * 32 * 4];
        Array.Fill(white, (byte)255);
        var w = a.Place(32, 32, white);
        a.White = new Rectangle(w.X + 12, w.Y + 12, 8, 8);
        a.Disc = a.Place(96, 96, IconPainter.Disc(96));
        foreach (var name in IconPainter.Names)
        {
            var px = IconPainter.Paint(name);
            if (px is not null) a._icons[name] = a.Place(IconPainter.Size, IconPainter.Size, px);
        }
        a.LoadFonts(log);

        var img = new Raylib_cs.Image { Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fixed (byte* p = a._pixels)
        {
            img.Data = p;
            a.Texture = Raylib.LoadTextureFromImage(img);
        }
        var tex = a.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        a.Texture = tex;
        // Bilinear within the nearest mip level: trilinear costs a software rasteriser twice the texel reads.
        Raylib.SetTextureFilter(a.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(a.Texture, TextureWrap.Clamp);
        return a;
    }

    Rectangle Place(int w, int h, byte[] rgba)
    {
        if (_shelfX + w + Pad > Width) { _shelfX = 0; _shelfY += _shelfH + Pad; _shelfH = 0; }
        if (_shelfY + h + Pad > Height) throw new InvalidOperationException("The UI atlas is full.");
        int x = _shelfX + Pad, y = _shelfY + Pad;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(rgba, row * w * 4, _pixels, ((y + row) * Width + x) * 4, w * 4);
        _shelfX += w + Pad;
        _shelfH = Math.Max(_shelfH, h + Pad);
        return new Rectangle(x, y, w, h);
    }

    void LoadFonts(EngineLog log)
    {
        var codepoints = GameFonts.Codepoints();
        var regularTtf = GameFonts.Load(GameFonts.RegularResource);
        var boldTtf = GameFonts.Load(GameFonts.BoldResource);
        if (regularTtf is not null)
        {
            var small = TryLoadFace(regularTtf, SmallFaceSize, codepoints);
            var regular = TryLoadFace(regularTtf, 30, codepoints);
            var regularLarge = TryLoadFace(regularTtf, 76, codepoints);
            if (small is not null && regular is not null && regularLarge is not null)
            {
                RegularSmall = small; Regular = regular; RegularLarge = regularLarge;
                var boldSmall = boldTtf is null ? null : TryLoadFace(boldTtf, SmallFaceSize, codepoints);
                var bold = boldTtf is null ? null : TryLoadFace(boldTtf, 30, codepoints);
                var boldLarge = boldTtf is null ? null : TryLoadFace(boldTtf, 76, codepoints);
                if (boldSmall is not null && bold is not null && boldLarge is not null) { BoldSmall = boldSmall; Bold = bold; BoldLarge = boldLarge; }
                else { BoldSmall = small; Bold = regular; BoldLarge = regularLarge; FakeBold = true; }
                FontDescription = GameFonts.Family;
                return;
            }
        }
        log.Write("The game's own font couldn't be read; using raylib's built-in font.");
        LoadDefaultFont();
        FontDescription = "raylib default";
    }

    FontFace? TryLoadFace(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        var face = new FontFace(size);
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                var im = g.Image;
                Rectangle r = default;
                if (im.Width > 0 && im.Height > 0 && im.Data != null)
                {
                    var rgba = new byte[im.Width * im.Height * 4];
                    var src = (byte*)im.Data;
                    for (int k = 0; k < im.Width * im.Height; k++)
                    {
                        rgba[k * 4] = 255; rgba[k * 4 + 1] = 255; rgba[k * 4 + 2] = 255; rgba[k * 4 + 3] = src[k];
                    }
                    r = Place(im.Width, im.Height, rgba);
                }
                face.Add(g.Value, new AtlasGlyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return face.TryGet('A', out _) ? face : null;
    }

    void LoadDefaultFont()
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
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int so = (((int)rec.Y + y) * img.Width + (int)rec.X + x) * 4;
                        int o = (y * w + x) * 4;
                        rgba[o] = 255; rgba[o + 1] = 255; rgba[o + 2] = 255; rgba[o + 3] = src[so + 3];
                    }
                r = Place(w, h, rgba);
            }
            face.Add(g.Value, new AtlasGlyph(r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? rec.Width + 1 : g.AdvanceX + 1));
        }
        Raylib.UnloadImage(img);
        RegularSmall = Regular = RegularLarge = BoldSmall = Bold = BoldLarge = face;
        FakeBold = true;
    }

    public void Dispose()
    {
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
