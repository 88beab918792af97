using Dalga.Engine.Content;
using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>A coloured rectangle or sprite, optionally filled partly (bars, radial timers).</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    /// <summary>A sprite of the game's generated icon set; empty draws a plain rectangle.</summary>
    [AssetName(AssetKind.Sprite)] public string Sprite { get; set; } = "";
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom, or top for radial), 1 from the other side.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in reference pixels, for rounded panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// Turn in degrees, clockwise on screen, about the middle of the element's rectangle, for pointers and
    /// needles. Only whole, square-cornered images turn (a partial fill or a rounded panel stays upright), and
    /// hit testing keeps the upright rectangle.
    /// </summary>
    public float Rotation { get; set; }

    /// <summary>Share shown, clamped to 0..1 on write, so a read returns the clamped value.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
