namespace Dalga.Desktop.Rendering;

/// <summary>
/// The game's own typeface (DejaVu Sans, regular and bold, carried inside the program with its licence in
/// Rendering/Fonts), so the text looks the same on every desktop and needs nothing installed.
/// </summary>
internal static class GameFonts
{
    public const string Family = "DejaVu Sans";
    public const string RegularResource = "Fonts/DejaVuSans.ttf";
    public const string BoldResource = "Fonts/DejaVuSans-Bold.ttf";

    /// <summary>Every letter the game's texts use beyond ASCII, so that each one is in the atlas.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (char c in "ğĞüÜşŞıİöÖçÇ°€–—‘’“”…•←→↑↓✓×") if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>The bytes of a face carried in the program; null only if the build left it out.</summary>
    public static byte[]? Load(string resource)
    {
        using var stream = typeof(GameFonts).Assembly.GetManifestResourceStream(resource);
        if (stream is null) return null;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// A face's bytes where the program carries them: the runtime maps the assembly, so its resources can be
    /// read in place with no copy in the managed heap (the two faces would be 1.4 MB of large-object garbage).
    /// A copy, pinned, only where the runtime hands out no such memory. Null only if the build left it out.
    /// </summary>
    public static FaceBytes? Open(string resource)
    {
        var stream = typeof(GameFonts).Assembly.GetManifestResourceStream(resource);
        if (stream is null) return null;
        if (stream is UnmanagedMemoryStream mapped) return new FaceBytes(mapped);
        using (stream)
        {
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return new FaceBytes(bytes);
        }
    }
}
