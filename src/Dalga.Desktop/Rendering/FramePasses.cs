namespace Dalga.Desktop.Rendering;

/// <summary>
/// What a window frame drew before it was presented, recorded by each pass as it runs, so that a measurement
/// can say (and a test can check) what its frames held.
/// </summary>
[Flags]
internal enum FramePasses
{
    None = 0,
    /// <summary>The window cleared to one colour.</summary>
    Clear = 1 << 0,
    /// <summary>The scene's 3D view.</summary>
    View = 1 << 1,
    /// <summary>The edge smoothing of the 3D view.</summary>
    Smoothing = 1 << 2,
    /// <summary>The canvases.</summary>
    Interface = 1 << 3,
    /// <summary>Host overlays (the advertisement) over the canvases.</summary>
    Overlays = 1 << 4,
}

/// <summary>Names of the recorded passes, for printing: "clear, present".</summary>
internal static class FramePassNames
{
    public static string Describe(FramePasses passes)
    {
        var parts = new List<string>(6);
        if (passes.HasFlag(FramePasses.Clear)) parts.Add("clear");
        if (passes.HasFlag(FramePasses.View)) parts.Add("3d view");
        if (passes.HasFlag(FramePasses.Smoothing)) parts.Add("smoothing");
        if (passes.HasFlag(FramePasses.Interface)) parts.Add("interface");
        if (passes.HasFlag(FramePasses.Overlays)) parts.Add("overlays");
        parts.Add("present");
        return string.Join(", ", parts);
    }
}
