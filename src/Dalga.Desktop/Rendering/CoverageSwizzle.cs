using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture sample as white with its channel as alpha (the swizzle ONE, ONE, ONE, RED), so
/// coverage art takes one byte a texel and draws exactly as white art with that alpha. raylib has no call for
/// it, so it goes to the driver's glTexParameteri.
/// </summary>
internal static unsafe class CoverageSwizzle
{
    const int GlTexture2D = 0x0DE1;
    const int GlTextureSwizzleR = 0x8E42, GlTextureSwizzleG = 0x8E43, GlTextureSwizzleB = 0x8E44, GlTextureSwizzleA = 0x8E45;
    const int GlOne = 1, GlRed = 0x1903;

    static readonly delegate* unmanaged<int, int, int, void> _texParameteri = Load();

    public static bool Available => _texParameteri != null;

    /// <summary>Sets the swizzle on texture <paramref name="id"/> (GL thread only).</summary>
    public static void Apply(uint id)
    {
        if (_texParameteri == null) throw new InvalidOperationException("glTexParameteri is not to be had from this OpenGL.");
        Rlgl.EnableTexture(id);
        _texParameteri(GlTexture2D, GlTextureSwizzleR, GlOne);
        _texParameteri(GlTexture2D, GlTextureSwizzleG, GlOne);
        _texParameteri(GlTexture2D, GlTextureSwizzleB, GlOne);
        _texParameteri(GlTexture2D, GlTextureSwizzleA, GlRed);
        Rlgl.DisableTexture();
    }

    static delegate* unmanaged<int, int, int, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn)) return (delegate* unmanaged<int, int, int, void>)fn;
        }
        return null;
    }
}
