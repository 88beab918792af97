namespace Dalga.Desktop.Tests;

/// <summary>What a platform-bound test needs of the machine it runs on (see <see cref="PlatformFactAttribute"/>).</summary>
[Flags]
public enum Needs
{
    /// <summary>Linux itself: abstract socket names, /proc, the X11 socket folder.</summary>
    Linux = 1,

    /// <summary>Unix domain sockets (every Unix, and Windows 10 and later).</summary>
    UnixSockets = 2,

    /// <summary>A desktop whose window depends on DISPLAY (not Windows or macOS, whose windows need no variable).</summary>
    DisplayVariable = 4,

    /// <summary>An IPv6 loopback address to bind to.</summary>
    Ipv6Loopback = 8,
}
