namespace Dalga.Desktop.Rendering;

/// <summary>
/// The game's icon, painted by the same code as the rest of its icon set: the window sets it at start, and
/// scripts/make-icons.cs writes it out as the packages' PNG and macOS .icns files.
/// </summary>
public static class AppIcon
{
    /// <summary>The size the window is given: window managers scale it down for title bars and task switchers.</summary>
    public const int WindowSize = 64;

    /// <summary>Straight (not premultiplied) RGBA pixels, row by row from the top, <paramref name="size"/> square.</summary>
    public static byte[] Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        return IconPainter.PaintAppIcon(size);
    }
}
