/*
 * Looks for a regular and a bold font file on the system. Find walks KnownFaces in order, and for
 * each family it asks fontconfig through fc-match, checks the answer, then falls back on the
 * listed paths. The first family with a regular file ends the search, whether or not a bold one
 * turns up. Codepoints stands apart from that search and lists the characters an atlas should
 * hold.
 */
using System.Diagnostics;

namespace Dalga.Desktop.Rendering;

/// <summary>Finds a TTF face with the Turkish letters on this system: fontconfig first, then well-known places.</summary>
internal static class FontFinder
{
    /// <summary>Every letter the game's texts use beyond ASCII, so that each one is in the atlas.</summary>
    public static int[] Codepoints()
    {
        // Printable ASCII, then Latin-1 from 160, then the extras. Contains drops extras already
        // added: ü is 252 and is skipped, ğ is 287 and goes in, so each codepoint occurs once.
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (char c in "ğĞüÜşŞıİöÖçÇ°€–—‘’“”…•←→↑↓✓×") if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// Order is preference, both between families and between the paths of one family.
    /// </summary>
    public static readonly (string Family, string[] Regular, string[] Bold)[] KnownFaces =
    {
        ("DejaVu Sans",
            new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/local/share/fonts/DejaVuSans.ttf" },
            new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/local/share/fonts/DejaVuSans-Bold.ttf" }),
        ("Liberation Sans",
            new[] { "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf", "/usr/share/fonts/liberation/LiberationSans-Regular.ttf" },
            new[] { "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf", "/usr/share/fonts/liberation/LiberationSans-Bold.ttf" }),
        ("Noto Sans",
            new[] { "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", "/usr/share/fonts/noto/NotoSans-Regular.ttf", "/usr/share/fonts/google-noto/NotoSans-Regular.ttf" },
            new[] { "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf", "/usr/share/fonts/noto/NotoSans-Bold.ttf", "/usr/share/fonts/google-noto/NotoSans-Bold.ttf" }),
        ("Segoe UI", new[] { @"C:\Windows\Fonts\segoeui.ttf" }, new[] { @"C:\Windows\Fonts\segoeuib.ttf" }),
        ("Arial", new[] { @"C:\Windows\Fonts\arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf" },
            new[] { @"C:\Windows\Fonts\arialbd.ttf", "/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf" }),
    };

    /// <summary>The regular and (if found) bold face files, or null when no usable font exists.</summary>
    public static (string Regular, string? Bold)? Find(Func<string, bool>? exists = null, Func<string, string?>? fontconfig = null)
    {
        exists ??= File.Exists;
        fontconfig ??= AskFontconfig;
        foreach (var (family, regular, bold) in KnownFaces)
        {
            string? r = fontconfig(family);
            // An answer counts only if the file exists, has an accepted extension and is named
            // after the family: for "Noto Sans", NotoSans-Regular.ttf passes and DejaVuSans.ttf
            // does not.
            if (r is not null && (!exists(r) || !IsTtf(r) || !MatchesFamily(r, family))) r = null;
            r ??= regular.FirstOrDefault(exists);
            // Without a regular file the family is passed over, even if its bold file exists.
            if (r is null) continue;
            string? b = fontconfig(family + ":bold");
            // A family with no bold can be answered with its regular file. Comparing with r keeps
            // that file from being returned as bold; the listed paths are tried next, and b may
            // stay null.
            if (b is not null && (!exists(b) || !IsTtf(b) || !MatchesFamily(b, family) || b == r)) b = null;
            b ??= bold.FirstOrDefault(exists);
            return (r, b);
        }
        return null;
    }

    /// <summary>
    /// Goes by the extension alone, without opening the file; .otf passes too, while a .ttc
    /// collection is refused.
    /// </summary>
    static bool IsTtf(string path) => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    // fontconfig substitutes a different family rather than failing; only take its answer when it is the family asked for.
    static bool MatchesFamily(string path, string family)
        => Path.GetFileName(path).Replace(" ", "", StringComparison.Ordinal).StartsWith(family.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);

    static string? AskFontconfig(string pattern)
    {
        // Null means no answer, which sends Find to its listed paths.
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            // The arguments go as a list with no shell, so a family name with a space stays one
            // argument. The format makes fc-match print just the file path.
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Starting a program that is not installed throws Win32Exception, so a system without
            // fc-match ends up here.
            return null;
        }
    }
}
