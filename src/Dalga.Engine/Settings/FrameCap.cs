namespace Dalga.Engine.Settings;

/// <summary>
/// The most frames a second the window shows. Vsync alone holds a window to the display, but some drivers
/// (software GL, many virtual machines) ignore it and would draw as fast as the processor allows.
/// </summary>
public enum FrameCap
{
    /// <summary>The display's refresh rate.</summary>
    Refresh,
    Fps30,
    Fps60,
    Fps120,
    /// <summary>No cap: as fast as the driver lets frames go.</summary>
    None,
}

/// <summary>The cap's names in the settings file and on the settings page.</summary>
public static class FrameCaps
{
    public static readonly IReadOnlyList<FrameCap> All = Enum.GetValues<FrameCap>();

    /// <summary>As written in the settings file.</summary>
    public static string FileName(FrameCap cap) => cap switch
    {
        FrameCap.Refresh => "refresh",
        FrameCap.Fps30 => "30",
        FrameCap.Fps60 => "60",
        FrameCap.Fps120 => "120",
        _ => "none",
    };

    public static bool TryParse(string? text, out FrameCap cap)
    {
        foreach (var c in All)
            if (string.Equals(FileName(c), text, StringComparison.OrdinalIgnoreCase)) { cap = c; return true; }
        cap = FrameCap.Refresh;
        return false;
    }

    /// <summary>As the settings page shows it.</summary>
    public static string DisplayName(FrameCap cap) => cap switch
    {
        FrameCap.Refresh => "Display",
        FrameCap.Fps30 => "30 fps",
        FrameCap.Fps60 => "60 fps",
        FrameCap.Fps120 => "120 fps",
        _ => "None",
    };

    /// <summary>Frames a second for the cap, with the display's refresh rate for <see cref="FrameCap.Refresh"/>; 0 for none.</summary>
    public static double Rate(FrameCap cap, double refreshHz) => cap switch
    {
        FrameCap.Refresh => refreshHz > 0 ? refreshHz : 60,
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Fps120 => 120,
        _ => 0,
    };

    /// <summary>The next cap on the page's button, round to the first.</summary>
    public static FrameCap Next(FrameCap cap) => All[((int)cap + 1) % All.Count];
}
