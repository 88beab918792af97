namespace Dalga.Desktop.Host;

/// <summary>The desktop window: raylib drawing, devices and sound.</summary>
public sealed class WindowFrontEnd
{
    /// <summary>Opens the window; false with the reason when no window can be had.</summary>
    public static bool TryCreate(FrontEndSettings settings, EngineLog log, out IFrontEnd? frontEnd, out string error)
    {
        frontEnd = null;
        error = "the window front end is not built yet";
        return false;
    }
}
