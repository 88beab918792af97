using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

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
