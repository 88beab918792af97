using System.Runtime.InteropServices;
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

    // The pixels live outside the managed heap until the upload: a block of this size is mapped on its own, the
    // rows never written are never made resident, and freeing it gives the memory straight back, where a
    // 16 MB array would stay in the collector's large-object heap, unused, until a full collection.
    byte* _pixels = (byte*)NativeMemory.AllocZeroed(PixelBytes);
    const nuint PixelBytes = (nuint)Width * Height * 4;
    // Rows of the texture actually made (the used part, rounded up), and how many mip levels follow them in _pixels.
    int _textureHeight = Height, _mipLevels = 1;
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

    /// <summary>
    /// Starts composing the atlas on a worker: the icons are painted in parallel and the fonts rasterised,
    /// all without GL, so it can run while the window opens. <see cref="Upload"/> finishes it on the GL thread.
    /// </summary>
    public static Task<UiAtlas> Prepare(Dalga.Game.Art.ArtCache? cache) => Task.Run(() => Compose(cache));

    /// <summary>Composes the atlas here and now and uploads it.</summary>
    public static UiAtlas Build(EngineLog log) => Compose(null).Upload(log);

    const int DiscSize = 96;
    const string IconEntry = "icons";

    static UiAtlas Compose(Dalga.Game.Art.ArtCache? cache)
    {
        var a = new UiAtlas();
        var names = IconPainter.Names;
        var (painted, disc) = Icons(cache);
        // Placed in a fixed order, so the layout is the same however the painting was shared out.
        var white = new byte[32 * 32 * 4];
        Array.Fill(white, (byte)255);
        var w = a.Place(32, 32, white);
        a.White = new Rectangle(w.X + 12, w.Y + 12, 8, 8);
        a.Disc = a.Place(DiscSize, DiscSize, disc);
        for (int i = 0; i < names.Length; i++)
            if (painted[i] is { } px) a._icons[names[i]] = a.Place(IconPainter.Size, IconPainter.Size, px);
        a.LoadFonts();
        // raylib's built-in font is only had from a texture, so an atlas that needs it is finished on the GL thread.
        if (!a._needsDefaultFont) a.BuildMipmaps();
        return a;
    }

    /// <summary>The painted icon set and the disc: from the art cache when it holds them for this code, else painted in parallel (and stored).</summary>
    internal static (byte[]?[] Icons, byte[] Disc) Icons(Dalga.Game.Art.ArtCache? cache)
    {
        var names = IconPainter.Names;
        int iconBytes = IconPainter.Size * IconPainter.Size * 4, discBytes = DiscSize * DiscSize * 4;
        string key = Dalga.Game.Art.ArtCache.Key(Dalga.Game.Art.ArtCache.CodeVersion(typeof(IconPainter).Assembly)
            + string.Join(",", names) + $";{IconPainter.Size};{DiscSize}");
        var painted = new byte[]?[names.Length];
        // Read icon by icon into the arrays the atlas is composed from, with no copy of the whole entry.
        var stored = cache?.TryRead(IconEntry, key, "icons", s =>
        {
            if (s.Length != names.Length + names.Length * iconBytes + discBytes) return null;
            var present = new byte[names.Length];
            s.ReadExactly(present);
            var icons = new byte[]?[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                var px = new byte[iconBytes];
                s.ReadExactly(px);
                if (present[i] != 0) icons[i] = px;
            }
            var d = new byte[discBytes];
            s.ReadExactly(d);
            return new StoredIcons(icons, d);
        });
        if (stored is not null) return (stored.Icons, stored.Disc);
        byte[]? disc = null;
        Parallel.For(-1, names.Length, i =>
        {
            if (i < 0) disc = IconPainter.Disc(DiscSize);
            else painted[i] = IconPainter.Paint(names[i]);
        });
        if (cache is not null)
        {
            var blank = new byte[iconBytes];
            cache.Write(IconEntry, key, names.Length + (long)names.Length * iconBytes + discBytes, s =>
            {
                for (int i = 0; i < names.Length; i++) s.WriteByte(painted[i] is null ? (byte)0 : (byte)1);
                for (int i = 0; i < names.Length; i++) s.Write(painted[i] ?? blank);
                s.Write(disc!);
            });
        }
        return (painted, disc!);
    }

    sealed record StoredIcons(byte[]?[] Icons, byte[] Disc);

    bool _needsDefaultFont;

    /// <summary>Makes the texture (GL thread only); raylib's built-in font, which lives in a texture, is added here when no font file served.</summary>
    public UiAtlas Upload(EngineLog log)
    {
        if (_needsDefaultFont)
        {
            log.Write("The game's own font couldn't be read; using raylib's built-in font.");
            LoadDefaultFont();
            FontDescription = "raylib default";
            BuildMipmaps();
        }
        var img = new Raylib_cs.Image { Width = Width, Height = _textureHeight, Mipmaps = _mipLevels, Format = PixelFormat.UncompressedR8G8B8A8 };
        img.Data = Pixels();
        Texture = Raylib.LoadTextureFromImage(img);
        if (_mipLevels == 1)
        {
            var tex = Texture;
            Raylib.GenTextureMipmaps(ref tex);
            Texture = tex;
        }
        FreePixels();
        // Bilinear within the nearest mip level: trilinear costs a software rasteriser twice the texel reads.
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        SettleInDriver(Texture);
        return this;
    }

    /// <summary>
    /// Mesa keeps a texture's first level in a buffer of its own when the levels arrive one by one, and moves it
    /// into the mip chain only when the texture is first drawn with: for this atlas 10 MB that would otherwise
    /// stay until the first frame's UI, over the scene's meshes and the merge. A triangle with no area, flushed
    /// at once, is such a draw and shows nothing.
    /// </summary>
    internal static void SettleInDriver(Texture2D texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Trims the texture to the rows in use and box-filters its mip chain into the space after them, on the
    /// worker: a software GL's own mipmap pass costs the window's thread more than a tenth of a second.
    /// When the chain does not fit, GL makes it after the upload.
    /// </summary>
    void BuildMipmaps()
    {
        var px = new Span<byte>(Pixels(), (int)PixelBytes);
        int used = Math.Min(Height, _shelfY + _shelfH);
        int h = Math.Min(Height, (used + 255) / 256 * 256);
        long total = 0;
        int levels = 0;
        for (int w = Width, hh = h; ; w = Math.Max(1, w / 2), hh = Math.Max(1, hh / 2))
        {
            total += (long)w * hh * 4;
            levels++;
            if (w == 1 && hh == 1) break;
        }
        _textureHeight = h;
        if (total > px.Length) return;
        int srcW = Width, srcH = h, src = 0, dst = Width * h * 4;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, srcW / 2), dh = Math.Max(1, srcH / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(srcH - 1, y * 2), y1 = Math.Min(srcH - 1, y * 2 + 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(srcW - 1, x * 2), x1 = Math.Min(srcW - 1, x * 2 + 1);
                    int a = src + (y0 * srcW + x0) * 4, b = src + (y0 * srcW + x1) * 4, c = src + (y1 * srcW + x0) * 4, d = src + (y1 * srcW + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) px[o + k] = (byte)((px[a + k] + px[b + k] + px[c + k] + px[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            srcW = dw;
            srcH = dh;
        }
        _mipLevels = levels;
    }

    byte* Pixels() => _pixels != null ? _pixels : throw new InvalidOperationException("The UI atlas is already on the GPU.");

    void FreePixels()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
    }

    Rectangle Place(int w, int h, byte[] rgba)
    {
        var r = Reserve(w, h);
        var pixels = Pixels();
        for (int row = 0; row < h; row++)
            rgba.AsSpan(row * w * 4, w * 4).CopyTo(new Span<byte>(pixels + ((long)((int)r.Y + row) * Width + (int)r.X) * 4, w * 4));
        return r;
    }

    /// <summary>Places a glyph's coverage as white pixels of that alpha, with no RGBA copy of it on the way.</summary>
    Rectangle PlaceCoverage(int w, int h, byte* coverage)
    {
        var r = Reserve(w, h);
        var pixels = Pixels();
        for (int row = 0; row < h; row++)
        {
            var dst = (uint*)(pixels + ((long)((int)r.Y + row) * Width + (int)r.X) * 4);
            var src = coverage + row * w;
            for (int k = 0; k < w; k++) dst[k] = 0x00FFFFFFu | ((uint)src[k] << 24);
        }
        return r;
    }

    Rectangle Reserve(int w, int h)
    {
        _ = Pixels();
        if (_shelfX + w + Pad > Width) { _shelfX = 0; _shelfY += _shelfH + Pad; _shelfH = 0; }
        if (_shelfY + h + Pad > Height) throw new InvalidOperationException("The UI atlas is full.");
        int x = _shelfX + Pad, y = _shelfY + Pad;
        _shelfX += w + Pad;
        _shelfH = Math.Max(_shelfH, h + Pad);
        return new Rectangle(x, y, w, h);
    }

    void LoadFonts()
    {
        var codepoints = GameFonts.Codepoints();
        using var regularTtf = GameFonts.Open(GameFonts.RegularResource);
        using var boldTtf = GameFonts.Open(GameFonts.BoldResource);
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
        _needsDefaultFont = true;
    }

    FontFace? TryLoadFace(FaceBytes data, int size, int[] codepoints)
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
                if (im.Width > 0 && im.Height > 0 && im.Data != null) r = PlaceCoverage(im.Width, im.Height, (byte*)im.Data);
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
        FreePixels();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        GC.SuppressFinalize(this);
    }

    // An atlas composed for a window that then failed to open is never uploaded; its pixels go with it.
    ~UiAtlas() => FreePixels();
}
