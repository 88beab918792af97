namespace Dalga.Desktop.Rendering;

/// <summary>
/// Which of the scene's cameras the frame is seen through. The scene walk offers every enabled camera on an
/// active object, in tree order; of those the one with the highest depth wins, the first met on a tie
/// (the engine's own rule, <see cref="Camera.Outranks"/>, which <see cref="Camera.Rendering"/> applies too).
/// </summary>
internal static class CameraChoice
{
    public static bool Prefers(Camera candidate, Camera? current) => candidate.Outranks(current);
}
