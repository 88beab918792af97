using Dalga.Engine.Rendering;
using Raylib_cs;
using Color = Dalga.Engine.Core.Color;
using Image = Dalga.Engine.UI.Image;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvases over the 3D view: the 1280x720 reference layout scaled uniformly to the
/// window (the longer side gets more canvas, so stretched panels fill it), images, fills, rounded panels,
/// text and the button looks.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    readonly EngineLog _log;
    readonly UiAtlas _atlas;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<Graphic, Button> _explicitTargets = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, SpriteTexture> _runtime = new(StringComparer.Ordinal);
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    Vector2 _canvasSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    Button? _focusedToDraw;
    IPointerHandler? _hovered;
    readonly Dictionary<Label, OutlinedLabel> _outlined = new(ReferenceEqualityComparer.Instance);
    readonly List<Label> _staleLabels = new();
    long _frame;

    /// <summary>
    /// An outlined label drawn once into its own texture: the outline is eight offset copies of the text, and
    /// blending all of them over the scene every frame costs far more than one premultiplied quad.
    /// </summary>
    sealed class OutlinedLabel
    {
        public string Text = "";
        public float Size, X, Y, Width, Height;
        public RlColor Main, Outline;
        public int Alignment;
        public bool Bold;
        public int StableFrames;
        public long LastDrawn;
        public RenderTexture2D Target;
        public Vector2 Origin;
        public bool Ready;

        public bool Matches(string text, float size, Rectangle rect, RlColor main, RlColor outline, int alignment, bool bold) =>
            (ReferenceEquals(Text, text) || Text == text) && Size == size && X == rect.X && Y == rect.Y && Width == rect.Width && Height == rect.Height
            && Same(Main, main) && Same(Outline, outline) && Alignment == alignment && Bold == bold;

        static bool Same(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

        public void Remember(string text, float size, Rectangle rect, RlColor main, RlColor outline, int alignment, bool bold)
        {
            Text = text; Size = size; X = rect.X; Y = rect.Y; Width = rect.Width; Height = rect.Height;
            Main = main; Outline = outline; Alignment = alignment; Bold = bold;
        }

        public void Release()
        {
            if (Target.Id != 0) Raylib.UnloadRenderTexture(Target);
            Target = default;
            Ready = false;
        }
    }

    sealed class SpriteTexture
    {
        public RuntimeSprite? Sprite;
        public int Version = -1;
        public Texture2D Texture;
    }

    public UIRenderer(EngineLog log)
    {
        _log = log;
        _atlas = UiAtlas.Build(log);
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
        if (width <= 0 || height <= 0) return (1f, new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
        float scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        return (scale, new Vector2(width / scale, height / scale));
    }

    public Vector2 WindowToCanvas(Vector2 windowPixel) => windowPixel / Scale;

    public void Draw(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        if (scene is null || !RenderPasses.Draws(RenderPass.UI)) return;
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
        if (_focusedToDraw is { } f && f.GetComponent<RectTransform>() is { } frt) DrawFocusRing(frt.GetCanvasRect(_canvasSize));
        Rlgl.DrawRenderBatchActive();
        _frame++;
        if (_frame % 120 == 0) DropStaleLabels();
    }

    void DropStaleLabels()
    {
        _staleLabels.Clear();
        foreach (var (text, label) in _outlined)
            if (_frame - label.LastDrawn > 120) { label.Release(); _staleLabels.Add(text); }
        for (int i = 0; i < _staleLabels.Count; i++) _outlined.Remove(_staleLabels[i]);
        _staleLabels.Clear();
    }

    void CollectCanvases(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<Canvas>() is { Enabled: true } c) { _canvases.Add(c); return; }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].GameObject);
    }

    void CollectTargets(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button { TargetGraphic: { } g } b) _explicitTargets[g] = b;
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectTargets(ch[i].GameObject);
    }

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
                if (colour.A <= 0.002f) continue;
                var rect = rt.GetCanvasRect(_canvasSize);
                if (g is Image img) DrawImage(img, rect, colour);
                else if (g is Label txt) DrawText(txt, rect, colour);
            }
        }
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) DrawTree(ch[i].GameObject);
    }

    Color ButtonTint(Graphic g, GameObject go)
    {
        Button? b = null;
        if (_explicitTargets.TryGetValue(g, out var eb)) b = eb;
        else if (go.GetComponent<Button>() is { TargetGraphic: null } own && ReferenceEquals(own.Graphic, g)) b = own;
        if (b is null || !b.Enabled) return Color.White;
        return b.CurrentTint(ReferenceEquals(_hovered, b));
    }

    static RlColor Rl(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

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
        var tint = Rl(colour);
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
        else Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
    }

    bool TrySprite(Image img, out Texture2D tex, out Rectangle src)
    {
        if (_atlas.TryIcon(img.Sprite, out src)) { tex = _atlas.Texture; return true; }
        var rs = SpriteLibrary.Get(img.Sprite);
        if (rs is not null)
        {
            if (!_runtime.TryGetValue(img.Sprite, out var st))
            {
                st = new SpriteTexture();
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
        bool sameSize = st.Texture.Id != 0 && st.Texture.Width == rs.Width && st.Texture.Height == rs.Height;
        fixed (byte* p = pixels)
        {
            if (sameSize) Raylib.UpdateTexture(st.Texture, p);
            else
            {
                if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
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
            if (k >= sweep || n >= angles.Length) continue;
            int j = n++;
            while (j > 0 && angles[j - 1] > k) { angles[j] = angles[j - 1]; j--; }
            angles[j] = k;
        }
        return n;
    }

    /// <summary>Where a ray from the centre at clockwise angle <paramref name="a"/> from straight up leaves the box.</summary>
    internal static Vector2 EdgePoint(Vector2 centre, float halfW, float halfH, float a)
    {
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        float tx = MathF.Abs(dir.X) > 1e-6f ? halfW / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-6f ? halfH / MathF.Abs(dir.Y) : float.MaxValue;
        return centre + dir * MathF.Min(tx, ty);
    }

    void DrawFocusRing(UIRect r)
    {
        var d = ToPixels(r);
        float t = MathF.Max(2f, 3f * Scale);
        var tex = _atlas.Texture;
        var white = _atlas.White;
        var glow = new RlColor(255, 214, 64, 235);
        var shade = new RlColor(0, 0, 0, 110);
        for (int pass = 0; pass < 2; pass++)
        {
            float g = pass == 0 ? t + 1.5f : t;
            float o = pass == 0 ? t + 1.5f : t;
            var col = pass == 0 ? shade : glow;
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X - o, d.Y - o, d.Width + 2 * o, g), Vector2.Zero, 0, col);
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X - o, d.Y + d.Height + o - g, d.Width + 2 * o, g), Vector2.Zero, 0, col);
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X - o, d.Y - o + g, g, d.Height + 2 * o - 2 * g), Vector2.Zero, 0, col);
            Raylib.DrawTexturePro(tex, white, new Rectangle(d.X + d.Width + o - g, d.Y - o + g, g, d.Height + 2 * o - 2 * g), Vector2.Zero, 0, col);
        }
    }

    // ---- Text ---------------------------------------------------------------------------------------

    FontFace Face(bool bold, float pixelSize)
    {
        bool large = pixelSize > 34f;
        return bold ? (large ? _atlas.BoldLarge : _atlas.Bold) : (large ? _atlas.RegularLarge : _atlas.Regular);
    }

    void DrawText(Label t, UIRect canvasRect, Color colour)
    {
        var s = t.Text;
        if (s.Length == 0) return;
        float size = t.FontSize * Scale;
        if (size < 1f) return;
        var rect = ToPixels(canvasRect);
        if (t.Outline && DrawCachedOutlined(t, rect, size, colour)) return;
        DrawTextNow(t, rect, size, colour, 0, 0);
    }

    static RlColor OutlineColour(Color colour) => new((byte)10, (byte)18, (byte)30, (byte)Math.Clamp((int)(colour.A * 200f), 0, 255));

    /// <summary>
    /// Draws an outlined label from its texture; false when it is to be drawn directly this frame (it changed
    /// lately, so a texture would be redrawn every frame for nothing).
    /// </summary>
    bool DrawCachedOutlined(Label t, Rectangle rect, float size, Color colour)
    {
        var main = Rl(colour);
        var outline = OutlineColour(colour);
        int alignment = (int)t.Alignment;
        if (!_outlined.TryGetValue(t, out var label))
        {
            label = new OutlinedLabel();
            _outlined[t] = label;
        }
        label.LastDrawn = _frame;
        if (!label.Matches(t.Text, size, rect, main, outline, alignment, t.Bold))
        {
            label.Remember(t.Text, size, rect, main, outline, alignment, t.Bold);
            label.StableFrames = 0;
            label.Release();
            return false;
        }
        if (!label.Ready)
        {
            if (++label.StableFrames < 2) return false;
            if (!Bake(t, rect, size, colour, label)) return false;
        }
        // The texture holds premultiplied colour, so it goes over the scene exactly as the copies would have.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = label.Target.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), label.Origin, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
        return true;
    }

    // Over-blending into a transparent target: colour accumulates premultiplied, coverage as 1 - product of (1 - a).
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    bool Bake(Label t, Rectangle rect, float size, Color colour, OutlinedLabel label)
    {
        var (min, max) = MeasureText(t, rect, size);
        if (max.X <= min.X || max.Y <= min.Y) return false;
        var origin = new Vector2(MathF.Floor(min.X) - 1, MathF.Floor(min.Y) - 1);
        int w = (int)MathF.Ceiling(max.X - origin.X) + 2, h = (int)MathF.Ceiling(max.Y - origin.Y) + 2;
        if (w > 4096 || h > 4096) return false;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor((byte)0, (byte)0, (byte)0, (byte)0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawTextNow(t, rect, size, colour, -origin.X, -origin.Y);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        label.Target = target;
        label.Origin = origin;
        label.Ready = true;
        return true;
    }

    (Vector2 Min, Vector2 Max) MeasureText(Label t, Rectangle rect, float size)
    {
        _measureMin = new Vector2(float.MaxValue);
        _measureMax = new Vector2(float.MinValue);
        _measuring = true;
        try { DrawTextNow(t, rect, size, t.Color, 0, 0); }
        finally { _measuring = false; }
        return (_measureMin, _measureMax);
    }

    bool _measuring;
    Vector2 _measureMin, _measureMax;

    void DrawTextNow(Label t, Rectangle rect, float size, Color colour, float shiftX, float shiftY)
    {
        var s = t.Text;
        var face = Face(t.Bold, size);
        float gs = size / face.BaseSize;
        rect.X += shiftX;
        rect.Y += shiftY;
        float maxWidth = rect.Width >= 1f ? rect.Width + 0.5f : 0f;
        int lines = TextLayout.CountLines(s, maxWidth, gs, face);
        float lineStep = size * TextLayout.LineSpacing;
        float block = size + (lines - 1) * lineStep;
        int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - block) / 2,
            _ => rect.Y + rect.Height - block,
        };
        var main = Rl(colour);
        bool fakeBold = t.Bold && _atlas.FakeBold;
        var outline = OutlineColour(colour);
        // Thin enough to stay crisp on small labels, bold enough to lift big ones off the sea.
        float ot = MathF.Max(1f, MathF.Round(size * 0.06f * 2f) / 2f);

        int pos = 0;
        while (TextLayout.NextLine(s, ref pos, maxWidth, gs, face, out int start, out int end, out float width))
        {
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) / 2,
                _ => rect.X + rect.Width - width,
            };
            float ly = MathF.Round(y);
            if (t.Outline)
            {
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    DrawRun(s, start, end, x + MathF.Cos(ang) * ot, ly + MathF.Sin(ang) * ot, gs, face, outline, fakeBold ? size * 0.04f : 0);
                }
            }
            else if (colour.A > 0.5f && size >= 22f)
            {
                // A soft drop shadow keeps large labels readable over the sea and the sky.
                DrawRun(s, start, end, x + size * 0.04f, ly + size * 0.05f, gs, face, new RlColor((byte)0, (byte)0, (byte)0, (byte)(colour.A * 60f)), fakeBold ? size * 0.04f : 0);
            }
            DrawRun(s, start, end, x, ly, gs, face, main, fakeBold ? size * 0.04f : 0);
            y += lineStep;
        }
    }

    void DrawRun(string s, int start, int end, float x, float y, float gs, FontFace face, RlColor tint, float boldOffset)
    {
        var tex = _atlas.Texture;
        int i = start;
        while (i < end)
        {
            int cp = TextLayout.NextCodepoint(s, ref i);
            if (!face.Resolve(cp, out var g)) continue;
            if (g.Width > 0 && cp != ' ')
            {
                var src = new Rectangle(g.X, g.Y, g.Width, g.Height);
                var dst = new Rectangle(x + g.OffsetX * gs, y + g.OffsetY * gs, g.Width * gs, g.Height * gs);
                if (_measuring)
                {
                    _measureMin = Vector2.Min(_measureMin, new Vector2(dst.X, dst.Y));
                    _measureMax = Vector2.Max(_measureMax, new Vector2(dst.X + dst.Width + boldOffset, dst.Y + dst.Height));
                    x += g.Advance * gs;
                    continue;
                }
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
                if (boldOffset > 0)
                {
                    dst.X += boldOffset;
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
                }
            }
            x += g.Advance * gs;
        }
    }

    public void Dispose()
    {
        foreach (var label in _outlined.Values) label.Release();
        _outlined.Clear();
        foreach (var st in _runtime.Values) if (st.Texture.Id != 0) Raylib.UnloadTexture(st.Texture);
        _runtime.Clear();
        _atlas.Dispose();
    }
}
