using Dalga.Engine.Rendering;
using Raylib_cs;
using Color = Dalga.Engine.Core.Color;
using Image = Dalga.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvases over the 3D view: the 1280x720 reference layout scaled uniformly to the
/// window (the longer side gets more canvas, so stretched panels fill it), images, fills, rounded panels,
/// the button looks, and text through <see cref="TextRenderer"/>.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    readonly EngineLog _log;
    readonly UiAtlas _atlas;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<Graphic, Button> _explicitTargets = new(ReferenceEqualityComparer.Instance);
    // Sprites painted at run time are first seen at any moment of play (the minimap's boat arrow at each new
    // heading), so their entries are made ahead: the first sight of one then costs no garbage.
    const int SpareSprites = 96;
    readonly Dictionary<string, SpriteTexture> _runtime = new(SpareSprites * 2, StringComparer.Ordinal);
    readonly Stack<SpriteTexture> _spareSprites = new(SpareSprites);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    Vector2 _canvasSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    Button? _focusedToDraw;
    IPointerHandler? _hovered;
    readonly TextRenderer _text;
    readonly ColourIconQueue _held = new();

    /// <summary>
    /// Remembers which sprite object and version the texture was made from, so TrySprite can tell
    /// when it is stale.
    /// </summary>
    sealed class SpriteTexture
    {
        public RuntimeSprite? Sprite;
        public int Version = -1;
        public Texture2D Texture;
    }

    /// <param name="prepared">The atlas composed on a worker while the window opened, or null to compose it here.</param>
    /// <summary>The passes this run leaves out; the interface is drawn unless it is one of them.</summary>
    public RenderPass Skipped { get; init; }

    public UIRenderer(EngineLog log, Task<UiAtlas>? prepared = null)
    {
        _log = log;
        _atlas = prepared is null ? UiAtlas.Build(log) : prepared.GetAwaiter().GetResult().Upload(log);
        _text = new TextRenderer(_atlas, _held);
        for (int i = 0; i < SpareSprites; i++) _spareSprites.Push(new SpriteTexture());
    }

    public float Scale { get; private set; } = 1f;
    public Vector2 CanvasSize => _canvasSize;
    public string FontDescription => _atlas.FontDescription;

    /// <summary>Fits the reference canvas into the window and tells the engine the canvas size it lays out on.</summary>
    public void Layout(GameEngine engine, int width, int height)
    {
        var (scale, size) = CanvasFit(width, height);
        Scale = scale;
        _canvasSize = size;
        engine.UI.CanvasSize = size;
    }

    /// <summary>The uniform scale from reference pixels to window pixels, and the canvas size that fills the window.</summary>
    public static (float Scale, Vector2 CanvasSize) CanvasFit(int width, int height)
    {
        // A window with no area keeps scale 1, so neither the division below nor the one in
        // WindowToCanvas meets a zero.
        if (width <= 0 || height <= 0) return (1f, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
        // The smaller ratio wins, so the whole reference layout fits and the other axis gains
        // canvas. A 2560x1600 window gives ratios 2 and 2.22, hence scale 2 and a 1280x800 canvas.
        float scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        return (scale, new Vector2(width / scale, height / scale));
    }

    /// <summary>
    /// The inverse of ToPixels. There is no offset to remove because the canvas starts at the
    /// window's top left corner.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 windowPixel) => windowPixel / Scale;

    /// <summary>Draws the active scene's canvases; false when there was nothing to draw them for.</summary>
    public bool Draw(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        if (scene is null || (Skipped & RenderPass.UI) != 0) return false;
        _hovered = engine.UI.Hovered;
        _focusedToDraw = engine.UI.Focused;
        _canvases.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // Stable by sorting order, as the engine's hit testing sees them.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _explicitTargets.Clear();
        foreach (var c in _canvases) CollectTargets(c.GameObject);
        foreach (var c in _canvases) DrawTree(c.GameObject);
        if (_focusedToDraw is { } f && f.GetComponent<RectTransform>() is { } frt) DrawFocusRing(frt.GetCanvasRect(_canvasSize), CornerRadiusOf(f));
        _held.Flush();
        Rlgl.DrawRenderBatchActive();
        _text.EndFrame();
        return true;
    }

    /// <summary>
    /// Depth first, stopping at the first enabled canvas on a branch: a canvas nested inside it is
    /// painted by DrawTree as part of the outer one, and listing it too would paint it twice. A
    /// disabled canvas is passed through, so enabled ones below it are still found.
    /// </summary>
    void CollectCanvases(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Canvas>() is { Enabled: true } c) { _canvases.Add(c); return; }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].GameObject);
    }

    /// <summary>
    /// Disabled buttons are recorded as well; ButtonTint sorts them out. If two buttons name the
    /// same graphic, the one visited last wins.
    /// </summary>
    void CollectTargets(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { TargetGraphic: { } g } b) _explicitTargets[g] = b;
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectTargets(ch[i].GameObject);
    }

    /// <summary>
    /// Paints an object before its children, so children land on top. An object without a
    /// RectTransform paints nothing itself, but its children are still visited.
    /// </summary>
    void DrawTree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic { Enabled: true } g) continue;
                var colour = g.Color * ButtonTint(g, go);
                // Half a step of 8-bit alpha is about 0.002, so what is skipped here would be
                // invisible anyway.
                if (colour.A <= 0.002f) continue;
                var rect = rt.GetCanvasRect(_canvasSize);
                if (g is Image img) DrawImage(img, rect, colour);
                else if (g is Label txt) DrawText(txt, rect, colour);
            }
        }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawTree(ch[i].GameObject);
    }

    /// <summary>
    /// A button that names the graphic as its target takes precedence; otherwise the button on the
    /// same object counts, if it names no target and its own Graphic is this one. White leaves the
    /// graphic's colour unchanged in the caller's multiplication.
    /// </summary>
    Color ButtonTint(Graphic g, GameObject go)
    {
        Button? b = null;
        if (_explicitTargets.TryGetValue(g, out var eb)) b = eb;
        else if (go.GetComponent<Button>() is { TargetGraphic: null } own && ReferenceEquals(own.Graphic, g)) b = own;
        if (b is null || !b.Enabled) return Color.White;
        return b.CurrentTint(ReferenceEquals(_hovered, b));
    }

    Rectangle ToPixels(UIRect r) => new(r.X * Scale, r.Y * Scale, r.Width * Scale, r.Height * Scale);

    // ---- Images -------------------------------------------------------------------------------------

    void DrawImage(Image img, UIRect canvasRect, Color colour)
    {
        var dst = ToPixels(canvasRect);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Texture2D tex = _atlas.Texture;
        Rectangle src = _atlas.White;
        bool sprite = !string.IsNullOrEmpty(img.Sprite);
        if (sprite && !TrySprite(img, out tex, out src)) sprite = false;
        if (!sprite) { tex = _atlas.Texture; src = _atlas.White; }
        else if (img.PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float sa = src.Width / src.Height, da = dst.Width / dst.Height;
            if (da > sa) { float w = dst.Height * sa; dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y, w, dst.Height); }
            else { float h = dst.Width / sa; dst = new Rectangle(dst.X, dst.Y + (dst.Height - h) / 2, dst.Width, h); }
        }
        var tint = RaylibColor.From(colour);
        float fill = img.Type == ImageType.Filled ? img.FillAmount : 1f;
        if (fill <= 0) return;

        if (img.Type == ImageType.Filled && fill < 1f)
        {
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                {
                    float w = dst.Width * fill;
                    float sw = src.Width * fill;
                    if (img.FillOrigin == 1) { dst.X += dst.Width - w; if (sprite) src.X += src.Width - sw; }
                    dst.Width = w;
                    if (sprite) src.Width = sw;
                    break;
                }
                case FillMethod.Vertical:
                {
                    float h = dst.Height * fill;
                    float sh = src.Height * fill;
                    // Origin 0 is the bottom.
                    if (img.FillOrigin != 1) { dst.Y += dst.Height - h; if (sprite) src.Y += src.Height - sh; }
                    dst.Height = h;
                    if (sprite) src.Height = sh;
                    break;
                }
                case FillMethod.Radial360:
                    DrawRadial(tex, src, dst, fill, img.FillOrigin, img.FillClockwise, tint);
                    return;
            }
        }

        if (!sprite && img.CornerRadius > 0) DrawRounded(dst, img.CornerRadius * Scale, tint);
        else if (img.Rotation != 0 && fill >= 1f) DrawTurned(tex, src, dst, img.Rotation, tint);
        else if (sprite && _atlas.ColourTexture.Id != 0 && tex.Id == _atlas.ColourTexture.Id) _held.Add(tex, src, dst, tint);
        else
        {
            _held.Before(dst);
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
        }
    }

    // Raylib turns a quad about its origin, so the quad is placed by its middle; the held colour icons go first
    // when the turned quad's bounding square may touch them, as for any other quad.
    void DrawTurned(Texture2D tex, Rectangle src, Rectangle dst, float degrees, RlColor tint)
    {
        var middle = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        float reach = MathF.Sqrt(dst.Width * dst.Width + dst.Height * dst.Height) / 2;
        _held.Before(new Rectangle(middle.X - reach, middle.Y - reach, 2 * reach, 2 * reach));
        var half = new Vector2(dst.Width / 2, dst.Height / 2);
        Raylib.DrawTexturePro(tex, src, new Rectangle(middle.X, middle.Y, dst.Width, dst.Height), half, degrees, tint);
    }

    bool TrySprite(Image img, out Texture2D tex, out Rectangle src)
    {
        if (_atlas.TryIcon(img.Sprite, out tex, out src)) return true;
        var rs = SpriteLibrary.Get(img.Sprite);
        if (rs is not null)
        {
            if (!_runtime.TryGetValue(img.Sprite, out var st))
            {
                st = _spareSprites.Count > 0 ? _spareSprites.Pop() : new SpriteTexture();
                _runtime[img.Sprite] = st;
            }
            if (!ReferenceEquals(st.Sprite, rs) || st.Version != rs.Version)
            {
                Upload(st, rs);
            }
            tex = st.Texture;
            src = new Rectangle(0, 0, rs.Width, rs.Height);
            return tex.Id != 0;
        }
        if (_reported.Add(img.Sprite))
            _log.Write($"No sprite named '{img.Sprite}' ({img.GameObject.Path}); drawn as a plain rectangle.");
        tex = default;
        src = default;
        return false;
    }

    static void Upload(SpriteTexture st, RuntimeSprite rs)
    {
        var pixels = rs.Pixels;
        // An unchanged size lets the existing texture be overwritten in place; otherwise the old
        // one is unloaded before a new one is made.
        bool sameSize = st.Texture.Id != 0 && st.Texture.Width == rs.Width && st.Texture.Height == rs.Height;
        fixed (byte* p = pixels)
        {
            if (sameSize) Raylib.UpdateTexture(st.Texture, p);
            else
            {
                if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
                // The image only borrows the pinned managed pixels for the upload, so it must not
                // be passed to UnloadImage. The format requires four bytes a texel.
                var img = new Raylib_cs.Image { Data = p, Width = rs.Width, Height = rs.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                st.Texture = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(st.Texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(st.Texture, TextureWrap.Clamp);
            }
        }
        st.Sprite = rs;
        st.Version = rs.Version;
    }

    /// <summary>A rounded rectangle from the atlas disc's quarters and three plain strips: soft edges, no extra texture.</summary>
    void DrawRounded(Rectangle d, float radius, RlColor tint)
    {
        _held.Before(d);
        // Half the shorter side is the limit, so the quarters cannot overlap: a 200x40 box with
        // radius 30 gets 20 and becomes a pill with no side strips.
        float r = MathF.Min(radius, MathF.Min(d.Width, d.Height) * 0.5f);
        if (r < 0.75f) { Raylib.DrawTexturePro(_atlas.Texture, _atlas.White, d, Vector2.Zero, 0, tint); return; }
        var disc = _atlas.Disc;
        float q = disc.Width * 0.5f;
        var tex = _atlas.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X, disc.Y, q, q), new Rectangle(d.X, d.Y, r, r), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X + q, disc.Y, q, q), new Rectangle(d.X + d.Width - r, d.Y, r, r), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X, disc.Y + q, q, q), new Rectangle(d.X, d.Y + d.Height - r, r, r), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(tex, new Rectangle(disc.X + q, disc.Y + q, q, q), new Rectangle(d.X + d.Width - r, d.Y + d.Height - r, r, r), Vector2.Zero, 0, tint);
        var white = _atlas.White;
        // The middle strip has full height and the side strips only fill between the corners. A
        // 200x100 box with radius 10 gets 180x100 and two of 10x80. No pieces overlap, as a
        // translucent tint would show darker there.
        if (d.Width > 2 * r) Raylib.DrawTexturePro(tex, white, new Rectangle(d.X + r, d.Y, d.Width - 2 * r, d.Height), Vector2.Zero, 0, tint);
        if (d.Height > 2 * r)
        {
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X, d.Y + r, r, d.Height - 2 * r), Vector2.Zero, 0, tint);
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X + d.Width - r, d.Y + r, r, d.Height - 2 * r), Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// A clock-hand fill: the share <paramref name="fill"/> of a full turn from the origin side (0 top, 1 bottom,
    /// 2 left, 3 right), cut along the rectangle's edges like a pie over the image.
    /// </summary>
    void DrawRadial(Texture2D tex, Rectangle src, Rectangle dst, float fill, int origin, bool clockwise, RlColor tint)
    {
        _held.Before(dst);
        // Room for the 49 evenly spaced angles and 4 corners that RadialAngles can return.
        Span<float> angles = stackalloc float[80];
        int n = RadialAngles(dst.Width, dst.Height, fill, angles);
        float start = origin switch { 1 => MathF.PI, 2 => MathF.PI * 1.5f, 3 => MathF.PI * 0.5f, _ => 0f };
        var c = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        float tw = tex.Width, th = tex.Height;
        // The texture goes on after Begin: starting a new primitive kind resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Vector2 prev = default;
        for (int i = 0; i < n; i++)
        {
            float a = start + (clockwise ? angles[i] : -angles[i]);
            var p = EdgePoint(c, dst.Width / 2, dst.Height / 2, a);
            if (i > 0)
            {
                // Asked for before the triangle's first vertex, so a full batch is flushed between
                // triangles and not inside one.
                Rlgl.CheckRenderBatchLimit(3);
                // Counter-clockwise on screen either way, so 2D culling keeps the pie.
                Vertex(c);
                if (clockwise) { Vertex(p); Vertex(prev); }
                else { Vertex(prev); Vertex(p); }
            }
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 v)
        {
            // Maps the position in the box to the same relative position in the source, then to
            // 0..1 of the texture, so the pie uncovers the image without distorting it.
            float u = (src.X + (v.X - dst.X) / dst.Width * src.Width) / tw;
            float w = (src.Y + (v.Y - dst.Y) / dst.Height * src.Height) / th;
            Rlgl.TexCoord2f(u, w);
            Rlgl.Vertex2f(v.X, v.Y);
        }
    }

    /// <summary>Angles (radians, from the origin side) of the pie's edge points, with the rectangle's corners included.</summary>
    internal static int RadialAngles(float width, float height, float fill, Span<float> angles)
    {
        float sweep = Math.Clamp(fill, 0f, 1f) * MathF.Tau;
        int n = 0;
        const int Steps = 48;
        for (int i = 0; i <= Steps && n < angles.Length; i++) angles[n++] = sweep * i / Steps;
        // The corners, measured clockwise from the top.
        float cx = MathF.Atan2(width / 2, height / 2);
        Span<float> corners = stackalloc float[] { cx, MathF.PI - cx, MathF.PI + cx, MathF.Tau - cx };
        foreach (var k in corners)
        {
            // A corner between two steps would be cut off by the straight edge joining them, so it
            // gets its own point. For a 200x100 box at fill 0.25 the sweep is 1.571 and the first
            // corner, 1.107, goes between steps 33 and 34; the other three lie past the sweep.
            if (k >= sweep || n >= angles.Length) continue;
            int j = n++;
            // Shifts larger angles up to keep the list ascending, because the caller joins
            // neighbouring points into triangles.
            while (j > 0 && angles[j - 1] > k) { angles[j] = angles[j - 1]; j--; }
            angles[j] = k;
        }
        return n;
    }

    /// <summary>Where a ray from the centre at clockwise angle <paramref name="a"/> from straight up leaves the box.</summary>
    internal static Vector2 EdgePoint(Vector2 centre, float halfW, float halfH, float a)
    {
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // Distances along the ray to the vertical and horizontal sides; the nearer one is where it
        // leaves. A ray almost parallel to a side gets MaxValue instead of a division by zero:
        // straight up, only halfH counts.
        float tx = MathF.Abs(dir.X) > 1e-6f ? halfW / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? halfH / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }

    // The ring follows the button's own outline: its image's rounded corners, grown by the ring's gap.
    static float CornerRadiusOf(Button b)
    {
        // The result is in canvas units. A target that is not an image falls through to the
        // button's own image, and 0 gives a square ring.
        if (b.TargetGraphic is Image target) return target.CornerRadius;
        return b.GetComponent<Image>() is { } own ? own.CornerRadius : 0f;
    }

    void DrawFocusRing(UIRect r, float cornerRadius)
    {
        var d = ToPixels(r);
        float t = MathF.Max(2f, 3f * Scale);
        // Covers both passes below, whose rectangles lie 1.5t + 1.5 and 2t outside the button,
        // even with the line's thickness added.
        float reach = 3 * t + 4;
        _held.Before(new Rectangle(d.X - reach, d.Y - reach, d.Width + 2 * reach, d.Height + 2 * reach));
        var glow = new RlColor(255, 214, 64, 235);
        var shade = new RlColor(0, 0, 0, 110);
        for (int pass = 0; pass < 2; pass++)
        {
            float line = pass == 0 ? t + 1.5f : t;
            float gap = pass == 0 ? t * 0.5f : t;
            var ring = new Rectangle(d.X - gap - line, d.Y - gap - line, d.Width + 2 * (gap + line), d.Height + 2 * (gap + line));
            float radius = cornerRadius > 0 ? cornerRadius * Scale + gap + line : 0f;
            // raylib takes roundness as twice the radius over the shorter side. A 100x40 button
            // with radius 8 at scale 1 has a 112x52 ring of radius 14, so 28 / 52, about 0.54.
            float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(ring.Width, ring.Height)), 0f, 1f);
            if (roundness > 0) Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 12, line, pass == 0 ? shade : glow);
            else Raylib.DrawRectangleLinesEx(ring, line, pass == 0 ? shade : glow);
        }
    }

    void DrawText(Label t, UIRect canvasRect, Color colour)
    {
        if (t.Text.Length == 0) return;
        float size = t.FontSize * Scale;
        if (size < 1f) return;
        _text.Draw(t, ToPixels(canvasRect), size, colour);
    }

    /// <summary>
    /// Needs the GL context still alive. The text renderer goes before the atlas it was built on.
    /// </summary>
    public void Dispose()
    {
        _text.Dispose();
        foreach (var st in _runtime.Values) if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
        _runtime.Clear();
        _atlas.Dispose();
    }
}
