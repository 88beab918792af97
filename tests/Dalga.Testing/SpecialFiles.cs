using System.Runtime.InteropServices;

namespace Dalga.Testing;

/// <summary>
/// FIFOs, device nodes and links made inside a test's own folder, for the cases where a name the game is given is
/// not a plain file. Linux only; a device node needs the right to make one (root, or CAP_MKNOD).
/// </summary>
public static class SpecialFiles
{
    /// <summary>Null where the special files can be made, else why not (for a skip reason).</summary>
    public static string? Unavailable => OperatingSystem.IsLinux() ? null : "FIFOs and device nodes are made with Linux calls";

    /// <summary>Null where device nodes can be made here, else why not.</summary>
    public static string? DevicesUnavailable => Unavailable ?? _devices.Value;

    static readonly Lazy<string?> _devices = new(() =>
    {
        using var folder = new TempFolder("dalga-mknod");
        return TryMakeNullDevice(folder.Combine("probe"), out int errno) ? null : $"device nodes cannot be made here (mknod failed with error {errno}; it needs root or CAP_MKNOD)";
    });

    /// <summary>Makes a FIFO at <paramref name="path"/>.</summary>
    public static string MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6) != 0) throw new IOException($"mkfifo {path} failed with error {Marshal.GetLastPInvokeError()}");
        return path;
    }

    /// <summary>
    /// Makes a character device at <paramref name="path"/> with the numbers of /dev/null (1, 3): writing to it is
    /// harmless, and a test sees whether the game replaced the node by checking it is still a device afterwards.
    /// </summary>
    public static string MakeNullDevice(string path)
    {
        if (!TryMakeNullDevice(path, out int errno)) throw new IOException($"mknod {path} failed with error {errno}");
        return path;
    }

    static bool TryMakeNullDevice(string path, out int errno)
    {
        const uint CharacterDevice = 0x2000;
        ulong device = (1UL << 8) | 3UL; // makedev(1, 3) for small numbers
        errno = 0;
        if (mknod(path, CharacterDevice | 0x1B6, device) == 0) return true;
        errno = Marshal.GetLastPInvokeError();
        return false;
    }

    /// <summary>
    /// What <paramref name="path"/> itself is, as stat(1) names it without following a link: "regular file",
    /// "regular empty file", "symbolic link", "fifo", "character special file", "directory".
    /// </summary>
    public static string KindOf(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", new[] { "-c", "%F", path })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        string kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return p.ExitCode == 0 ? kind : "missing";
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    static extern int mknod([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode, ulong device);
}
