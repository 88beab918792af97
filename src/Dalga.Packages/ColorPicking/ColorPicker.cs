using Dalga.Engine.Rendering;
using Dalga.Packages.Minimap;

namespace Dalga.Packages.ColorPicking;

/// <summary>
/// A colour picker: a saturation-value square, a hue bar beside it and a preview swatch, built as child
/// images on the object's own rectangle, so it is shown and hidden with its object. Dragging on the square
/// or the bar changes the colour. Setting <see cref="Color"/> moves the handles to that colour; a grey keeps
/// the hue the picker had, and black keeps the saturation too, so the handles never jump for nothing.
/// </summary>
public sealed class ColorPicker : ScriptedBehaviour
{
    const int SquareTexels = 64;
    const string HueSprite = "colorpicker.hue";
    const string RingSprite = "colorpicker.ring";
    // The hue bar and the handle ring never change: painted once, shown by every engine that has a picker.
    const int BarTexels = 128;
    const int RingTexels = 32;
    static readonly byte[] _huePixels = PaintHueBar();
    static readonly byte[] _ringPixels = PaintRing();

    float _h, _s = 1f, _v = 1f;
    Color _color = Color.Red;
    bool _built;
    Image? _square, _preview;
    RectTransform? _svHandle, _hueHandle;
    byte[]? _squarePixels;
    RuntimeSprite? _squareSprite;
    float _paintedHue = float.NaN;

    /// <summary>Raised with the new colour whenever it changes, by a drag or by code.</summary>
    public event Action<Color>? OnColorChanged;

    public float Hue => _h;
    public float Saturation => _s;
    public float Value => _v;

    public Color Color
    {
        get => _color;
        set
        {
            var c = new Color(Clamp01(value.R), Clamp01(value.G), Clamp01(value.B), Clamp01(value.A));
            Color.RGBToHSV(c, out float h, out float s, out float v);
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            if (max - min > 1e-6f) _h = h;
            if (max > 1e-6f) _s = s;
            _v = v;
            Commit(c);
        }
    }

    /// <summary>Sets hue, saturation and value (0..1 each) and keeps the alpha.</summary>
    public void SetHsv(float h, float s, float v)
    {
        _h = Clamp01(h);
        _s = Clamp01(s);
        _v = Clamp01(v);
        var c = Color.HSVToRGB(_h, _s, _v);
        c.A = _color.A;
        Commit(c);
    }

    static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);

    void Commit(Color c)
    {
        bool changed = c != _color;
        _color = c;
        if (_built) Show();
        if (changed) OnColorChanged?.Invoke(c);
    }

    public override void Awake() => Build();

    void Build()
    {
        if (_built) return;
        EnsureSharedSprites(GameObject.Scene!.Engine.Sprites);
        var sq = Child("SaturationValue", Transform, new Vector2(0f, 0f), new Vector2(0.72f, 1f));
        _square = sq.AddComponent<Image>();
        _squarePixels = new byte[SquareTexels * SquareTexels * 4];
        var area = sq.AddComponent<ColorPickerArea>();
        area.Kind = ColorPickerAreaKind.SaturationValue;
        area.Picker = this;

        var bar = Child("Hue", Transform, new Vector2(0.77f, 0f), new Vector2(0.87f, 1f));
        bar.AddComponent<Image>().Sprite = HueSprite;
        var hueArea = bar.AddComponent<ColorPickerArea>();
        hueArea.Kind = ColorPickerAreaKind.Hue;
        hueArea.Picker = this;

        var preview = Child("Preview", Transform, new Vector2(0.91f, 0f), new Vector2(1f, 0.32f));
        _preview = preview.AddComponent<Image>();
        _preview.CornerRadius = 4;
        _preview.RaycastTarget = false;

        var svHandle = Child("Handle", sq.Transform, Vector2.Zero, Vector2.Zero);
        _svHandle = svHandle.GetComponent<RectTransform>();
        _svHandle!.SizeDelta = new Vector2(18, 18);
        var ring = svHandle.AddComponent<Image>();
        ring.Sprite = RingSprite;
        ring.RaycastTarget = false;

        var hueHandle = Child("Handle", bar.Transform, Vector2.Zero, Vector2.Zero);
        _hueHandle = hueHandle.GetComponent<RectTransform>();
        _hueHandle!.SizeDelta = new Vector2(8, 6);
        var notch = hueHandle.AddComponent<Image>();
        notch.Color = Color.White;
        notch.CornerRadius = 2;
        notch.RaycastTarget = false;

        _built = true;
        Show();
    }

    GameObject Child(string childName, Transform parent, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = GameObject.Scene!.CreateObject(childName, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        return go;
    }

    // Puts the handles and the swatch where the colour is; repaints the square only when the hue moved.
    void Show()
    {
        _svHandle!.AnchorMin = _svHandle.AnchorMax = new Vector2(_s, 1f - _v);
        _hueHandle!.AnchorMin = new Vector2(0f, _h);
        _hueHandle.AnchorMax = new Vector2(1f, _h);
        _preview!.Color = _color;
        if (_paintedHue != _h)
        {
            _paintedHue = _h;
            PaintSquare(_squarePixels!, _h);
            _squareSprite = GameObject.Scene!.Engine.Sprites.Register(_squareSprite?.Name ?? SceneSpriteName.For(this, "colorpicker.sv"), SquareTexels, SquareTexels, _squarePixels!);
            _square!.Sprite = _squareSprite.Name;
        }
    }

    /// <summary>The square's picture, for a hue: saturation grows to the right, value upwards.</summary>
    public RuntimeSprite? SquareSprite => _squareSprite;

    static void PaintSquare(byte[] px, float h)
    {
        for (int y = 0; y < SquareTexels; y++)
        {
            float v = 1f - y / (float)(SquareTexels - 1);
            for (int x = 0; x < SquareTexels; x++)
            {
                var c = Color.HSVToRGB(h, x / (float)(SquareTexels - 1), v);
                int i = (y * SquareTexels + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = 255;
            }
        }
    }

    static void EnsureSharedSprites(SpriteRegistry sprites)
    {
        if (!sprites.Has(HueSprite)) sprites.Register(HueSprite, 4, BarTexels, _huePixels);
        if (!sprites.Has(RingSprite)) sprites.Register(RingSprite, RingTexels, RingTexels, _ringPixels);
    }

    static byte[] PaintHueBar()
    {
        var hue = new byte[4 * BarTexels * 4];
        for (int y = 0; y < BarTexels; y++)
        {
            var c = Color.HSVToRGB(y / (float)(BarTexels - 1), 1f, 1f);
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                hue[i] = ToByte(c.R); hue[i + 1] = ToByte(c.G); hue[i + 2] = ToByte(c.B); hue[i + 3] = 255;
            }
        }
        return hue;
    }

    // A white ring with a dark rim: it reads on light and dark parts of the square alike.
    static byte[] PaintRing()
    {
        const int R = RingTexels;
        var ring = new byte[R * R * 4];
        for (int y = 0; y < R; y++)
            for (int x = 0; x < R; x++)
            {
                float dx = x + 0.5f - R / 2f, dy = y + 0.5f - R / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (R / 2f);
                int i = (y * R + x) * 4;
                if (d > 0.62f && d < 0.82f) { ring[i] = ring[i + 1] = ring[i + 2] = 255; ring[i + 3] = 255; }
                else if ((d >= 0.5f && d <= 0.62f) || (d >= 0.82f && d <= 0.97f)) { ring[i] = ring[i + 1] = ring[i + 2] = 30; ring[i + 3] = 200; }
            }
        return ring;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
