namespace Dalga.Packages.ColorPicking;

/// <summary>Which part of the colour picker an area edits.</summary>
public enum ColorPickerAreaKind
{
    /// <summary>Saturation left to right, value bottom to top.</summary>
    SaturationValue,
    /// <summary>Hue from top to bottom.</summary>
    Hue,
}
