using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The textures the UI draws from, so a whole canvas goes out in a handful of draw calls. Nearly everything (a
/// white block, a soft disc for rounded corners, the white icons and the glyphs of every font size) is white art
/// whose only information is its coverage: it lives in one texture of one byte a texel that samples as white
/// with alpha = coverage. The few icons that carry colours of their own come from a small RGBA texture
/// (<see cref="ColourSheet"/>).
/// </summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    public const int Width = 2048;
    public const int Height = 2048;
    const int Pad = 6;

    // The coverage lives outside the managed heap until the upload: a block of this size is mapped on its own,
    // the rows never written are never made resident, and freeing it gives the memory straight back, where a
    // large array would stay in the collector's large-object heap, unused, until a full collection. Half as much
    // again as the full texture, so the mip chain of any used part fits after it.
    byte* _pixels = (byte*)NativeMemory.AllocZeroed(PixelBytes);
    const nuint PixelBytes = (nuint)Width * Height * 3 / 2;
    // Rows of the texture actually made (the used part, rounded up), and how many mip levels follow them in _pixels.
    int _textureHeight = Height, _mipLevels = 1;
    // White icons by name (in the coverage texture) and coloured ones (in the colour texture).
    readonly Dictionary<string, Rectangle> _icons = new(StringComparer.Ordinal);
    readonly Dictionary<string, Rectangle> _colourIcons = new(StringComparer.Ordinal);
    // The coloured icons until the colour texture is made: their places in the coverage atlas and their pixels.
    readonly List<(string Name, Rectangle InAtlas, byte[] Rgba)> _coloured = new();
    ColourSheet? _sheet;
    int _shelfX, _shelfY, _shelfH;

    /// <summary>The coverage texture: white, with the art's coverage as alpha.</summary>
    public Texture2D Texture { get; private set; }
    /// <summary>The RGBA texture of the icons with colours of their own (no texture when there are none).</summary>
    public Texture2D ColourTexture { get; private set; }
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

    /// <summary>The texture an icon is drawn from and its rectangle there.</summary>
    public bool TryIcon(string name, out Texture2D texture, out Rectangle rect)
    {
        if (_icons.TryGetValue(name, out rect)) { texture = Texture; return true; }
        if (_colourIcons.TryGetValue(name, out rect)) { texture = ColourTexture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Whether the named icon carries colours of its own (and so comes from the colour texture).</summary>
    internal bool IsColourIcon(string name) => _colourIcons.ContainsKey(name);

    /// <summary>Where the coverage texture keeps a coloured icon's place (and its coverage).</summary>
    internal Rectangle ColourIconPlaceInAtlas(string name) => _colourPlaces[name];
    readonly Dictionary<string, Rectangle> _colourPlaces = new(StringComparer.Ordinal);

    /// <summary>The whole white square <see cref="White"/> is cut from.</summary>
    internal Rectangle WhiteSquare { get; private set; }

    /// <summary>The coverage with its mip chain, before the upload.</summary>
    internal ReadOnlySpan<byte> CoverageChain => new(Pixels(), (int)MipChain.Bytes(Width, _textureHeight, 1));
    internal int MipLevels => _mipLevels;
    /// <summary>The colour texture's pixels and layout, before the upload; null when no icon has colours.</summary>
    internal ColourSheet? Sheet => _sheet;

    /// <summary>Composes the atlas without GL, for checking what would be uploaded.</summary>
    internal static UiAtlas ComposeForCheck(Dalga.Game.Art.ArtCache? cache = null) => Compose(cache);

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
        var white = new byte[32 * 32];
        Array.Fill(white, (byte)255);
        var w = a.Place(32, 32, white);
        a.WhiteSquare = w;
        a.White = new Rectangle(w.X + 12, w.Y + 12, 8, 8);
        a.Disc = a.Place(DiscSize, DiscSize, disc);
        for (int i = 0; i < names.Length; i++)
        {
            if (painted[i] is not { } px) continue;
            if (px.Length == IconPainter.Size * IconPainter.Size)
            {
                a._icons[names[i]] = a.Place(IconPainter.Size, IconPainter.Size, px);
                continue;
            }
            // A coloured icon keeps its place here, with its coverage: the levels of the chain around it then
            // average the very coverage they would with the icon in this texture, and nothing else moves.
            var r = a.Reserve(IconPainter.Size, IconPainter.Size);
            a.PutAlpha(r, px);
            a._coloured.Add((names[i], r, px));
        }
        a.LoadFonts();
        // raylib's built-in font is only had from a texture, so an atlas that needs it is finished on the GL thread.
        if (!a._needsDefaultFont) a.Finish();
        return a;
    }

    /// <summary>
    /// The icon's coverage when it is white everywhere (its colour is then all tint), else null: it carries
    /// colours of its own. Texels with no coverage count too: bilinear filtering mixes their colour in.
    /// </summary>
    internal static byte[]? CoverageOf(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
            if ((rgba[i] & rgba[i + 1] & rgba[i + 2]) != 255) return null;
        var coverage = new byte[rgba.Length / 4];
        for (int i = 0; i < coverage.Length; i++) coverage[i] = rgba[i * 4 + 3];
        return coverage;
    }

    /// <summary>
    /// The painted icon set and the disc's coverage: from the art cache when it holds them for this code, else
    /// painted in parallel (and stored). A white icon is its coverage (one byte a texel), an icon with colours of
    /// its own is RGBA; null where a name has no icon.
    /// </summary>
    internal static (byte[]?[] Icons, byte[] Disc) Icons(Dalga.Game.Art.ArtCache? cache)
    {
        var names = IconPainter.Names;
        int texels = IconPainter.Size * IconPainter.Size, discBytes = DiscSize * DiscSize;
        string key = Dalga.Game.Art.ArtCache.Key(Dalga.Game.Art.ArtCache.CodeVersion(typeof(IconPainter).Assembly)
            + string.Join(",", names) + $";{IconPainter.Size};{DiscSize};coverage");
        // The entry: a byte an icon for its bytes a texel (0 when it has none), the icons that have some, the disc.
        var stored = cache?.TryRead(IconEntry, key, "icons", s =>
        {
            var channels = new byte[names.Length];
            s.ReadExactly(channels);
            long expected = names.Length + discBytes;
            foreach (var c in channels)
            {
                if (c is not (0 or 1 or 4)) throw new InvalidDataException($"an icon of {c} bytes a texel");
                expected += (long)c * texels;
            }
            if (s.Length != expected) throw new InvalidDataException("the icons' sizes do not add up");
            var icons = new byte[]?[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (channels[i] == 0) continue;
                icons[i] = new byte[channels[i] * texels];
                s.ReadExactly(icons[i]);
            }
            var d = new byte[discBytes];
            s.ReadExactly(d);
            return new StoredIcons(icons, d);
        });
        if (stored is not null) return (stored.Icons, stored.Disc);
        var painted = new byte[]?[names.Length];
        byte[]? disc = null;
        Parallel.For(-1, names.Length, i =>
        {
            if (i < 0) disc = CoverageOf(IconPainter.Disc(DiscSize)) ?? throw new InvalidOperationException("The disc is not white.");
            else if (IconPainter.Paint(names[i]) is { } px) painted[i] = CoverageOf(px) ?? px;
        });
        if (cache is not null)
        {
            long length = names.Length + discBytes;
            foreach (var px in painted) length += px?.Length ?? 0;
            cache.Write(IconEntry, key, length, s =>
            {
                for (int i = 0; i < names.Length; i++) s.WriteByte((byte)((painted[i]?.Length ?? 0) / texels));
                foreach (var px in painted) if (px is not null) s.Write(px);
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
            Take(AtlasFonts.FromDefaultFont(this), "raylib default");
            Finish();
        }
        if (CoverageSwizzle.Available)
        {
            Texture = Load(Pixels(), Width, _textureHeight, _mipLevels, PixelFormat.UncompressedGrayscale, coverage: true);
        }
        else
        {
            log.Write("This OpenGL cannot read one channel as alpha; the UI atlas takes two bytes a texel.");
            Texture = LoadAsGrayAlpha();
        }
        if (_sheet is { } sheet) ColourTexture = Load(sheet.Pixels, sheet.Width, sheet.Height, sheet.Levels, PixelFormat.UncompressedR8G8B8A8, coverage: false);
        FreePixels();
        return this;
    }

    static Texture2D Load(byte* pixels, int width, int height, int mipLevels, PixelFormat format, bool coverage)
    {
        var img = new Raylib_cs.Image { Data = pixels, Width = width, Height = height, Mipmaps = mipLevels, Format = format };
        var tex = Raylib.LoadTextureFromImage(img);
        if (mipLevels == 1) Raylib.GenTextureMipmaps(ref tex);
        // raylib reads a one-channel texture as opaque gray; set after the load, which sets that.
        if (coverage) CoverageSwizzle.Apply(tex.Id);
        // Bilinear within the nearest mip level: trilinear costs a software rasteriser twice the texel reads.
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        SettleInDriver(tex);
        return tex;
    }

    /// <summary>The coverage as white-and-alpha pairs, which raylib reads as white with that alpha by itself.</summary>
    Texture2D LoadAsGrayAlpha()
    {
        long n = MipChain.Bytes(Width, _textureHeight, 1);
        var pairs = (byte*)NativeMemory.Alloc((nuint)(n * 2));
        try
        {
            var src = Pixels();
            for (long i = 0; i < n; i++)
            {
                pairs[i * 2] = 255;
                pairs[i * 2 + 1] = src[i];
            }
            return Load(pairs, Width, _textureHeight, _mipLevels, PixelFormat.UncompressedGrayAlpha, coverage: false);
        }
        finally { NativeMemory.Free(pairs); }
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
    /// Trims the coverage texture to the rows in use and builds both textures' mip chains, on the worker.
    /// </summary>
    void Finish()
    {
        int used = Math.Min(Height, _shelfY + _shelfH);
        _textureHeight = Math.Min(Height, (used + 255) / 256 * 256);
        _mipLevels = MipChain.Build(Pixels(), PixelBytes, Width, _textureHeight, 1);
        if (_coloured.Count == 0) return;
        var inAtlas = new Rectangle[_coloured.Count];
        var rgba = new byte[_coloured.Count][];
        for (int i = 0; i < inAtlas.Length; i++) (_, inAtlas[i], rgba[i]) = _coloured[i];
        _sheet = ColourSheet.Compose(inAtlas, rgba);
        for (int i = 0; i < inAtlas.Length; i++)
        {
            _colourIcons[_coloured[i].Name] = _sheet.Rects[i];
            _colourPlaces[_coloured[i].Name] = inAtlas[i];
        }
        _coloured.Clear();
    }

    byte* Pixels() => _pixels != null ? _pixels : throw new InvalidOperationException("The UI atlas is already on the GPU.");

    void FreePixels()
    {
        NativeMemory.Free(_pixels);
        _pixels = null;
        _sheet?.Dispose();
        _sheet = null;
    }

    internal Rectangle Place(int w, int h, byte[] coverage)
    {
        fixed (byte* c = coverage) return PlaceCoverage(w, h, c);
    }

    internal Rectangle PlaceCoverage(int w, int h, byte* coverage)
    {
        var r = Reserve(w, h);
        var pixels = Pixels();
        for (int row = 0; row < h; row++)
            new ReadOnlySpan<byte>(coverage + row * w, w).CopyTo(new Span<byte>(pixels + (long)((int)r.Y + row) * Width + (int)r.X, w));
        return r;
    }

    void PutAlpha(Rectangle r, byte[] rgba)
    {
        var pixels = Pixels();
        int w = (int)r.Width;
        for (int row = 0; row < (int)r.Height; row++)
        {
            var dst = pixels + (long)((int)r.Y + row) * Width + (int)r.X;
            for (int k = 0; k < w; k++) dst[k] = rgba[(row * w + k) * 4 + 3];
        }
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
        if (AtlasFonts.Rasterise(this) is { } fonts) Take(fonts, GameFonts.Family);
        else _needsDefaultFont = true;
    }

    void Take(AtlasFonts fonts, string description)
    {
        RegularSmall = fonts.RegularSmall; Regular = fonts.Regular; RegularLarge = fonts.RegularLarge;
        BoldSmall = fonts.BoldSmall; Bold = fonts.Bold; BoldLarge = fonts.BoldLarge;
        FakeBold = fonts.FakeBold;
        FontDescription = description;
    }

    public void Dispose()
    {
        FreePixels();
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        if (ColourTexture.Id != 0) Raylib.UnloadTexture(ColourTexture);
        Texture = default;
        ColourTexture = default;
        GC.SuppressFinalize(this);
    }

    // An atlas composed for a window that then failed to open is never uploaded; its pixels go with it.
    ~UiAtlas() => FreePixels();
}
