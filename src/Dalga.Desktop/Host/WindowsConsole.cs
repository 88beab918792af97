using System.Runtime.InteropServices;

namespace Dalga.Desktop.Host;

/// <summary>
/// The Windows package's Dalga.exe is a windowed program, so a double click opens no console beside the game.
/// Started from a console (cmd, PowerShell) it then has nowhere to print --version, --help or an error, unless it
/// takes that console up: it does, when its output is not already going somewhere else.
/// </summary>
internal static partial class WindowsConsole
{
    const int AttachParentProcess = -1;
    const int StdOutput = -11;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // A redirected or piped output already works; a console program already has its console.
            if (GetStdHandle(StdOutput) != IntPtr.Zero) return;
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
