using Raylib_cs;
using Color = Dalga.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Draws the canvases' labels from the atlas's fonts: line breaking and alignment (<see cref="TextLayout"/>),
/// a soft shadow under large plain labels, and outlined labels, which are drawn into a texture of their own
/// once they stand still.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    readonly UiAtlas _atlas;
    readonly ColourIconQueue _held;
    // Sized for every outlined label of a busy screen, and the entries of labels gone from it are kept for the
    // next ones: a label that comes and goes (a notice, a panel) then costs no garbage.
    readonly Dictionary<Label, OutlinedLabel> _outlined = new(64, ReferenceEqualityComparer.Instance);
    readonly List<Label> _staleLabels = new(64);
    readonly Stack<OutlinedLabel> _spareLabels = new(64);
    long _frame;

    public TextRenderer(UiAtlas atlas, ColourIconQueue held)
    {
        _atlas = atlas;
        _held = held;
    }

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

    void DropStaleLabels()
    {
        _staleLabels.Clear();
        foreach (var (text, label) in _outlined)
            if (_frame - label.LastDrawn > 120) { label.Release(); _staleLabels.Add(text); }
        for (int i = 0; i < _staleLabels.Count; i++)
            if (_outlined.Remove(_staleLabels[i], out var gone)) _spareLabels.Push(gone);
        _staleLabels.Clear();
    }

    FontFace Face(bool bold, float pixelSize)
    {
        if (pixelSize <= 20f) return bold ? _atlas.BoldSmall : _atlas.RegularSmall;
        bool large = pixelSize > 34f;
        return bold ? (large ? _atlas.BoldLarge : _atlas.Bold) : (large ? _atlas.RegularLarge : _atlas.Regular);
    }

    /// <summary>Draws a label into <paramref name="rect"/> (window pixels) at <paramref name="size"/> pixels.</summary>
    public void Draw(Label t, Rectangle rect, float size, Color colour)
    {
        if (t.Text.Length == 0 || size < 1f) return;
        if (t.Outline && DrawCachedOutlined(t, rect, size, colour)) return;
        DrawTextNow(t, rect, size, colour, 0, 0);
    }

    /// <summary>Ends a frame of drawing: outlined labels not drawn for a while give their textures back.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 == 0) DropStaleLabels();
    }

    /// <summary>
    /// The outline lifts a label off what is behind it, so it is the text's opposite: dark round light text, light
    /// round dark text (a dark ring round dark letters on a light card only thickens them into a smudge).
    /// </summary>
    internal static RlColor OutlineColour(Color colour)
    {
        var alpha = (byte)Math.Clamp((int)(colour.A * 200f), 0, 255);
        float luma = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B;
        return luma < 0.45f ? new RlColor((byte)255, (byte)255, (byte)255, alpha) : new RlColor((byte)10, (byte)18, (byte)30, alpha);
    }

    /// <summary>
    /// Draws an outlined label from its texture; false when it is to be drawn directly this frame (it changed
    /// lately, so a texture would be redrawn every frame for nothing).
    /// </summary>
    bool DrawCachedOutlined(Label t, Rectangle rect, float size, Color colour)
    {
        var main = RaylibColor.From(colour);
        var outline = OutlineColour(colour);
        int alignment = (int)t.Alignment;
        if (!_outlined.TryGetValue(t, out var label))
        {
            label = _spareLabels.Count > 0 ? _spareLabels.Pop() : new OutlinedLabel();
            label.Text = "";
            label.StableFrames = 0;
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
        var tex = label.Target.Texture;
        _held.Before(new Rectangle(label.Origin.X, label.Origin.Y, tex.Width, tex.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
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
        // Held icons belong to the screen, not to the label's texture.
        _held.Flush();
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
        var main = RaylibColor.From(colour);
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
            // Whole pixels: a glyph drawn between pixels is filtered soft, and eight soft copies make a blur.
            x = MathF.Round(x);
            float ly = MathF.Round(y);
            if (t.Outline)
            {
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4;
                    DrawRun(s, start, end, x + MathF.Round(MathF.Cos(ang) * ot), ly + MathF.Round(MathF.Sin(ang) * ot), gs, face, outline, fakeBold ? size * 0.04f : 0);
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
                _held.Before(boldOffset > 0 ? new Rectangle(dst.X, dst.Y, dst.Width + boldOffset, dst.Height) : dst);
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
    }
}
