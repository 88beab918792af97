using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Hands what has been recorded so far to the OpenGL driver without waiting for it. A software rasteriser
/// (Mesa's llvmpipe, what Xvfb and machines without a GPU have) does nothing with a frame's draws until
/// they are flushed, and then fills pixels on its worker threads while the calling thread goes on
/// recording: flushing after a pass lets that pass's pixels be filled while the next pass's triangles are
/// set up. A GPU driver treats it as a hint and loses nothing by it.
/// </summary>
internal static unsafe class GlSubmit
{
    static readonly delegate* unmanaged<void> _flush = Load();

    public static bool Available => _flush != null;

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (_flush != null) _flush();
    }

    static delegate* unmanaged<void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fn)) return (delegate* unmanaged<void>)fn;
        }
        return null;
    }
}
