namespace Dalga.Engine;

/// <summary>A visible UI element with a colour.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer presses stop at this element (and reach a button it belongs to).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform? rectTransform => gameObject.GetComponent<RectTransform>();
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    string _text = "";

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float fontSize { get; set; } = 24f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }

    /// <summary>Draws a dark outline so the text reads over the 3D view.</summary>
    public bool outline { get; set; }

    public Text() { raycastTarget = false; }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or sprite, optionally filled partly (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>A sprite of the game's generated icon set; empty draws a plain rectangle.</summary>
    public string sprite { get; set; } = "";
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom, or top for radial), 1 from the other side.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;
    public bool preserveAspect { get; set; }

    /// <summary>Corner radius in reference pixels, for rounded panels and buttons.</summary>
    public float cornerRadius { get; set; }

    /// <summary>Share shown, clamped to 0..1 on write, so a read returns the clamped value.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
