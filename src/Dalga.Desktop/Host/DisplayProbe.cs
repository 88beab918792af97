using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Dalga.Desktop.Host;

/// <summary>
/// Checks that the display named by DISPLAY or WAYLAND_DISPLAY answers before raylib is asked for a window:
/// raylib's window creation crashes the process (SIGSEGV) when it names a server that is not running, a screen
/// that server lacks, or a host that cannot be reached. A server on this machine is knocked at (cheap, and it needs
/// no X library); a display naming another screen or another host is opened once through the X library itself,
/// which resolves the host, brings the player's xauth cookie and says how many screens there are.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Where an X server numbered n listens on this machine.</summary>
    public const string X11SocketFolder = "/tmp/.X11-unix";

    /// <summary>Whether something accepts connections at a Unix socket path, or a TCP port on the loopback interface.</summary>
    public interface IConnector
    {
        bool UnixSocketAnswers(string path);
        bool LoopbackPortAnswers(int port);

        /// <summary>
        /// Opens the X display <paramref name="display"/> (host:number, no screen) and returns how many screens its
        /// server has; <see cref="NoAnswer"/> when it cannot be opened (in time), <see cref="CannotTell"/> when there
        /// is no X library to ask.
        /// </summary>
        int X11Screens(string display);
    }

    public const int NoAnswer = -1;
    public const int CannotTell = 0;

    /// <summary>
    /// Null when a display answers (or cannot be checked from here), else the reason in one line.
    /// </summary>
    public static string? Problem(string? display, string? waylandDisplay, string? runtimeDir, IConnector connector,
        string x11Folder = X11SocketFolder)
    {
        bool hasX = !string.IsNullOrWhiteSpace(display), hasWayland = !string.IsNullOrWhiteSpace(waylandDisplay);
        if (!hasX && !hasWayland)
            return "there is no display (DISPLAY is not set); use --headless or run under a desktop session or Xvfb";

        string? waylandProblem = null;
        if (hasWayland)
        {
            waylandProblem = WaylandProblem(waylandDisplay!.Trim(), runtimeDir, connector);
            if (waylandProblem is null) return null;
        }
        if (hasX)
        {
            var xProblem = X11Problem(display!.Trim(), connector, x11Folder);
            return xProblem is null ? null : waylandProblem is null ? xProblem : $"{xProblem}, and {waylandProblem}";
        }
        return waylandProblem + "; use --headless or run under a desktop session or Xvfb";
    }

    static string? X11Problem(string display, IConnector connector, string x11Folder)
    {
        // [host]:number[.screen]; a leading path (launchd's "/private/tmp/...:0") names the socket itself.
        int colon = display.LastIndexOf(':');
        if (colon < 0) return NotADisplay(display);
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string numberText = dot < 0 ? rest : rest[..dot];
        int screen = 0;
        if (dot >= 0 && !int.TryParse(rest[(dot + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out screen))
            return NotADisplay(display);
        if (host.StartsWith('/'))
            return connector.UnixSocketAnswers(display[..(colon + 1 + numberText.Length)])
                ? null : $"no X server answers at {host} (DISPLAY={display}); use --headless or start the X server";
        if (!int.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > 59535)
            return NotADisplay(display);

        string server = display[..(colon + 1 + numberText.Length)];
        bool local = host.Length == 0 || host == "unix" || NamesThisMachine(host.StartsWith("tcp/", StringComparison.Ordinal) ? host[4..] : host);
        if (host.Length == 0 || host == "unix")
        {
            string socket = Path.Combine(x11Folder, "X" + number.ToString(CultureInfo.InvariantCulture));
            if (!connector.UnixSocketAnswers(socket))
                return $"no X server is running at DISPLAY={display} (nothing answers at {socket}); use --headless or start the X server";
        }
        else
        {
            string bare = host.StartsWith("tcp/", StringComparison.Ordinal) ? host[4..] : host;
            int port = 6000 + number;
            if (NamesThisMachine(bare) && !connector.LoopbackPortAnswers(port))
                return $"no X server is running at DISPLAY={display} (nothing answers on port {port} of this machine); use --headless or start the X server";
        }
        // A server of this machine that answers, on its first screen, is what nearly every start has: opening the display
        // costs some 20 ms, so it is left to the window. Another screen, or another host, is opened here first.
        if (local && screen == 0) return null;
        int screens = connector.X11Screens(server);
        if (screens == NoAnswer)
            return local
                ? $"the X server at DISPLAY={display} does not let this program open a window (no access, or it does not answer); use --headless or check the server's access (xauth)"
                : $"no X server can be reached at DISPLAY={display} (the host is unknown or unreachable, or its server refuses this program); use --headless or set DISPLAY to a running X server";
        if (screens > 0 && screen >= screens)
            return $"DISPLAY={display} names screen {screen}, but that X server has {(screens == 1 ? "only screen 0" : $"screens 0 to {screens - 1}")}; use --headless or set DISPLAY to one of them";
        return null;
    }

    static string NotADisplay(string display)
        => $"DISPLAY '{display}' is not a display name (it should look like :0 or host:0); use --headless or set DISPLAY to a running X server";

    static string? WaylandProblem(string name, string? runtimeDir, IConnector connector)
    {
        string path;
        if (Path.IsPathRooted(name)) path = name;
        else if (string.IsNullOrEmpty(runtimeDir)) return $"WAYLAND_DISPLAY={name} cannot be found because XDG_RUNTIME_DIR is not set";
        else path = Path.Combine(runtimeDir, name);
        return connector.UnixSocketAnswers(path) ? null : $"no Wayland compositor answers at {path}";
    }

    /// <summary>Loopback names only: a name that must be resolved might be another machine, whose port is not knocked at.</summary>
    internal static bool NamesThisMachine(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        string bare = host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host;
        return IsLoopbackAddress(bare);
    }

    // Apart, and never inlined: only a DISPLAY that names its host by address brings in the networking assembly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsLoopbackAddress(string text) => IPAddress.TryParse(text, out var ip) && IPAddress.IsLoopback(ip);

    /// <summary>Real connections, with a short timeout so a wedged server cannot hold the start.</summary>
    public sealed class SocketConnector : IConnector
    {
        public static readonly SocketConnector Instance = new();
        static readonly TimeSpan _timeout = TimeSpan.FromSeconds(2);

        public bool UnixSocketAnswers(string path)
        {
            if (!OperatingSystem.IsLinux()) return PlatformSockets.UnixSocketAnswers(path, _timeout);
            // Linux X servers also listen on the abstract name "@/tmp/.X11-unix/Xn", which needs no file.
            return LinuxConnect.UnixSocketAnswers(path, abstractName: false, _timeout)
                || LinuxConnect.UnixSocketAnswers(path, abstractName: true, _timeout);
        }

        public bool LoopbackPortAnswers(int port)
            => OperatingSystem.IsLinux() ? LinuxConnect.LoopbackPortAnswers(port, _timeout) : PlatformSockets.LoopbackPortAnswers(port, _timeout);

        /// <summary>A remote host may take long to refuse; the X library is given this long before the display counts as silent.</summary>
        static readonly TimeSpan _openTimeout = TimeSpan.FromSeconds(5);

        public int X11Screens(string display)
        {
            // On its own thread: a host that swallows the connection would hold the start for minutes.
            var open = Task.Factory.StartNew(() => XLibrary.Screens(display), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return open.Wait(_openTimeout) ? open.Result : NoAnswer;
        }
    }

    /// <summary>The three calls of the X library the check needs, found at run time: a machine without it has no X window to open.</summary>
    static unsafe class XLibrary
    {
        static readonly IntPtr _library = Load();
        static readonly delegate* unmanaged<byte*, IntPtr> _open = (delegate* unmanaged<byte*, IntPtr>)Export("XOpenDisplay");
        static readonly delegate* unmanaged<IntPtr, int> _screenCount = (delegate* unmanaged<IntPtr, int>)Export("XScreenCount");
        static readonly delegate* unmanaged<IntPtr, int> _close = (delegate* unmanaged<IntPtr, int>)Export("XCloseDisplay");

        static IntPtr Load()
        {
            foreach (var name in new[] { "libX11.so.6", "libX11.so" })
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var handle)) return handle;
            return IntPtr.Zero;
        }

        static IntPtr Export(string name)
            => _library != IntPtr.Zero && System.Runtime.InteropServices.NativeLibrary.TryGetExport(_library, name, out var f) ? f : IntPtr.Zero;

        public static int Screens(string display)
        {
            if (_open == null || _screenCount == null || _close == null) return CannotTell;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection;
            fixed (byte* n = name) connection = _open(n);
            if (connection == IntPtr.Zero) return NoAnswer;
            try { return Math.Max(1, _screenCount(connection)); }
            finally { _close(connection); }
        }
    }

    /// <summary>
    /// .NET's sockets, where the C library's socket addresses are laid out otherwise than on Linux (the BSDs).
    /// Never inlined, so that on Linux the socket assemblies are not loaded for code that does not run.
    /// </summary>
    static class PlatformSockets
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static bool UnixSocketAnswers(string path, TimeSpan timeout) => TryConnect(new UnixDomainSocketEndPoint(path), timeout);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public static bool LoopbackPortAnswers(int port, TimeSpan timeout)
            => TryConnect(new IPEndPoint(IPAddress.Loopback, port), timeout)
                || (Socket.OSSupportsIPv6 && TryConnect(new IPEndPoint(IPAddress.IPv6Loopback, port), timeout));

        static bool TryConnect(EndPoint endPoint, TimeSpan timeout)
        {
            var protocol = endPoint is UnixDomainSocketEndPoint ? ProtocolType.Unspecified : ProtocolType.Tcp;
            try
            {
                using var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, protocol);
                var connect = socket.ConnectAsync(endPoint);
                return connect.Wait(timeout) && socket.Connected;
            }
            catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or NotSupportedException or IOException)
            {
                return false;
            }
        }
    }
}
