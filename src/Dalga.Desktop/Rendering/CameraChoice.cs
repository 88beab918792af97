namespace Dalga.Desktop.Rendering;

/// <summary>
/// Which of the scene's cameras the frame is seen through. The scene walk offers every enabled camera on an
/// active object, in tree order; of those the one with the highest depth wins, the first met on a tie.
/// </summary>
internal static class CameraChoice
{
    public static bool Prefers(Camera candidate, Camera? current) => current is null || candidate.Depth > current.Depth;
}
