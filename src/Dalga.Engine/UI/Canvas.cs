using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

/// <summary>Root of a UI tree, laid out on the 1280x720 reference canvas and drawn over the 3D view.</summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher orders draw on top and are hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Menus set this: while the canvas is visible the arrow keys move the button focus.</summary>
    public bool ArrowNavigation { get; set; }
}
