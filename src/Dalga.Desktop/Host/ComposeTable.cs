using System.Runtime.InteropServices;

namespace Dalga.Desktop.Host;

/// <summary>
/// The game takes keys, never typed text, so it has no use for the X input method's compose table (the dead-key
/// and compose sequences of text entry). Xlib reads that table while the window opens, some six thousand lines for
/// a UTF-8 locale, which is about a fifth of the window's opening on a software GL; pointing XCOMPOSEFILE at an
/// empty file skips it. A player's own XCOMPOSEFILE is left as it is.
/// </summary>
public static partial class ComposeTable
{
    /// <summary>Call first thing in Main, before other threads read the environment.</summary>
    public static void LeaveUnloaded()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XCOMPOSEFILE"))) return;
        try
        {
            // Native code (Xlib) reads the process environment, which Environment.SetEnvironmentVariable does not change.
            _ = SetEnv("XCOMPOSEFILE", "/dev/null", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
