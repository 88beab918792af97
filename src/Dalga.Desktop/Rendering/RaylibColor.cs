using Color = Dalga.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace Dalga.Desktop.Rendering;

/// <summary>The engine's float colours as raylib's bytes, rounded to the nearest level.</summary>
internal static class RaylibColor
{
    public static RlColor From(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));
}
