using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>A visible UI element with a colour.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop at this element (and reach a button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A line or block of text.</summary>
public sealed class Label : Graphic
{
    string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize { get; set; } = 24f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>Draws a dark outline so the text reads over the 3D view.</summary>
    public bool Outline { get; set; }

    public Label() { RaycastTarget = false; }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or sprite, optionally filled partly (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>A sprite of the game's generated icon set; empty draws a plain rectangle.</summary>
    public string Sprite { get; set; } = "";
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom, or top for radial), 1 from the other side.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in reference pixels, for rounded panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Share shown, clamped to 0..1 on write, so a read returns the clamped value.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
