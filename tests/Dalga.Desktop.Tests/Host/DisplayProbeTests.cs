using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Host;

public class DisplayProbeTests
{
    sealed class FakeConnector : DisplayProbe.IConnector
    {
        public readonly HashSet<string> LiveSockets = new(StringComparer.Ordinal);
        public readonly HashSet<int> LivePorts = new();
        public readonly List<string> Probes = new();

        /// <summary>What the X library says of each display it is asked to open; unlisted ones cannot be told.</summary>
        public readonly Dictionary<string, int> Screens = new(StringComparer.Ordinal);

        public bool UnixSocketAnswers(string path) { Probes.Add(path); return LiveSockets.Contains(path); }
        public bool LoopbackPortAnswers(int port) { Probes.Add("port " + port); return LivePorts.Contains(port); }
        public int X11Screens(string display) { Probes.Add("open " + display); return Screens.GetValueOrDefault(display, DisplayProbe.CannotTell); }
    }

    sealed class SocketsOnly : DisplayProbe.IConnector
    {
        public bool UnixSocketAnswers(string path) => DisplayProbe.SocketConnector.Instance.UnixSocketAnswers(path);
        public bool LoopbackPortAnswers(int port) => DisplayProbe.SocketConnector.Instance.LoopbackPortAnswers(port);
        public int X11Screens(string display) => DisplayProbe.CannotTell;
    }

    // display, wayland, live endpoint ("" none), expected problem fragment (null: the window may be opened)
    [Theory]
    [InlineData(null, null, "", "DISPLAY is not set")]
    [InlineData("", "  ", "", "DISPLAY is not set")]
    [InlineData(":0", null, "/x11/X0", null)]
    [InlineData(":0.1", null, "/x11/X0", null)]
    [InlineData("unix:3", null, "/x11/X3", null)]
    [InlineData(":93", null, "/x11/X0", "nothing answers at /x11/X93")]
    [InlineData("localhost:10.0", null, "port 6010", null)]
    [InlineData("127.0.0.1:10", null, "", "port 6010")]
    [InlineData("[::1]:2", null, "", "port 6002")]
    [InlineData("nonsense", null, "", "not a display name")]
    [InlineData(":x", null, "", "not a display name")]
    [InlineData(":-1", null, "", "not a display name")]
    [InlineData(":93", "wayland-0", "/run/user/1/wayland-0", null)]
    [InlineData(":93", "wayland-0", "", "and no Wayland compositor answers at /run/user/1/wayland-0")]
    [InlineData(null, "wayland-1", "/run/user/1/wayland-0", "no Wayland compositor answers at /run/user/1/wayland-1")]
    [InlineData(null, "/tmp/w/compositor", "/tmp/w/compositor", null)]
    [InlineData("/private/tmp/launchd/org.xquartz:0", null, "/private/tmp/launchd/org.xquartz:0", null)]
    public void A_display_is_accepted_only_when_something_answers_where_it_points(string? display, string? wayland, string live, string? problem)
    {
        // At most one endpoint is live per row: "port 6010" becomes port 6010 once its first five
        // characters are cut, other text is a socket path, and an empty string leaves both sets
        // empty.
        var c = new FakeConnector();
        if (live.StartsWith("port ", StringComparison.Ordinal)) c.LivePorts.Add(int.Parse(live[5..], System.Globalization.CultureInfo.InvariantCulture));
        else if (live.Length > 0) c.LiveSockets.Add(live);

        // The folders "/run/user/1" and "/x11" replace the machine's own, so the expected paths
        // are fixed. ":0.1" leads to /x11/X0, as the screen number is dropped, and
        // "localhost:10.0" to port 6000 + 10 = 6010. A Wayland name is looked up in the runtime
        // folder unless it is an absolute path, and a live compositor is enough even when the X
        // display is dead.
        var result = DisplayProbe.Problem(display, wayland, "/run/user/1", c, "/x11");

        if (problem is null) Assert.Null(result);
        else
        {
            Assert.NotNull(result);
            Assert.Contains(problem, result);
            // The text must fit on one line, because a failed run is expected to print a single
            // error line.
            Assert.DoesNotContain('\n', result);
        }
    }

    // display, what the X library says when it opens the server ("host:number"), expected problem (null: fine).
    // Each of these used to reach raylib, which crashed the process (signal 11) inside the window's creation.
    [Theory]
    [InlineData(":0.1", 1, "names screen 1, but that X server has only screen 0")]
    [InlineData(":0.3", 2, "screens 0 to 1")]
    [InlineData(":0.1", 2, null)]
    [InlineData(":0.", 1, "not a display name")]
    [InlineData(":0.x", 1, "not a display name")]
    [InlineData(":0.2", DisplayProbe.NoAnswer, "does not let this program open a window")]
    [InlineData("otherhost:0", DisplayProbe.NoAnswer, "no X server can be reached at DISPLAY=otherhost:0")]
    [InlineData("nosuchhost.invalid:0.0", DisplayProbe.NoAnswer, "no X server can be reached")]
    [InlineData("tcp/example.org:1", DisplayProbe.NoAnswer, "no X server can be reached")]
    [InlineData("otherhost:0.1", 1, "names screen 1")]
    [InlineData("otherhost:0", 1, null)]
    [InlineData("192.168.1.20:0", DisplayProbe.CannotTell, null)]
    public void The_x_library_is_asked_for_the_server_and_its_screens(string display, int screens, string? problem)
    {
        var c = new FakeConnector();
        c.LiveSockets.Add("/x11/X0");
        string server = display[..(display.LastIndexOf(':') + 2)];
        c.Screens[server] = screens;

        var result = DisplayProbe.Problem(display, null, null, c, "/x11");

        if (problem is null) Assert.Null(result);
        else Assert.Contains(problem, result);
        // A host that must be resolved is never knocked at port by port: only the X library is asked.
        if (!display.StartsWith(':')) Assert.DoesNotContain(c.Probes, p => p.StartsWith("port ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_server_on_its_first_screen_is_only_knocked_at()
    {
        // The common start: the X library is left to the window, so the check costs one connect.
        var c = new FakeConnector();
        c.LiveSockets.Add("/x11/X0");
        Assert.Null(DisplayProbe.Problem(":0.0", null, null, c, "/x11"));
        Assert.Equal(new[] { "/x11/X0" }, c.Probes);
    }

    [PlatformFact(Needs.UnixSockets)]
    public void The_socket_connector_tells_a_listening_socket_from_a_stale_file_and_a_missing_one()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-x11-");
        try
        {
            string live = Path.Combine(dir.FullName, "X7"), stale = Path.Combine(dir.FullName, "X8");
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(live));
                listener.Listen(4);
                // A server that died leaves its socket file behind.
                using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                    dead.Bind(new UnixDomainSocketEndPoint(stale));

                // The X library looks for its sockets where X servers put them, not in this test's folder.
                var real = new SocketsOnly();
                Assert.Null(DisplayProbe.Problem(":7", null, null, real, dir.FullName));
                Assert.Contains("X8", DisplayProbe.Problem(":8", null, null, real, dir.FullName));
                Assert.Contains("X9", DisplayProbe.Problem(":9", null, null, real, dir.FullName));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    // A Linux X server may listen only under its abstract name (no file in /tmp/.X11-unix), and a DISPLAY that
    // names this machine over TCP is answered on 127.0.0.1 or on ::1 alone.
    [PlatformFact(Needs.Linux)]
    public void The_socket_connector_finds_a_server_by_its_abstract_name_and_on_the_ipv4_loopback()
    {
        var real = DisplayProbe.SocketConnector.Instance;
        string name = $"/tmp/dalga-abstract-{Guid.NewGuid():N}/X5";
        using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            listener.Bind(new UnixDomainSocketEndPoint("\0" + name));
            listener.Listen(4);
            Assert.False(File.Exists(name));
            Assert.True(real.UnixSocketAnswers(name));
        }
        Assert.False(real.UnixSocketAnswers(name));
        // Longer than a socket address can hold: nothing can listen there, and nothing is thrown.
        Assert.False(real.UnixSocketAnswers("/tmp/" + new string('x', 200)));
        Assert.False(real.UnixSocketAnswers(""));

        // The port stays bound all along, on both loopbacks the probe tries, so nothing else on the machine can
        // start listening on it between the two probes: bound but not listening, it refuses; then it listens.
        var (v4, v6) = HoldLoopbackPort();
        using (v4)
        using (v6)
        {
            int port = ((IPEndPoint)v4.LocalEndPoint!).Port;
            Assert.False(real.LoopbackPortAnswers(port));
            v4.Listen(4);
            Assert.True(real.LoopbackPortAnswers(port));
        }
    }

    /// <summary>A port bound on 127.0.0.1 and, where the machine has one, on ::1 too, listening on neither.</summary>
    static (Socket V4, Socket? V6) HoldLoopbackPort()
    {
        for (int attempt = 0; ; attempt++)
        {
            var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            v4.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            if (!Socket.OSSupportsIPv6) return (v4, null);
            var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
            try
            {
                v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, ((IPEndPoint)v4.LocalEndPoint!).Port));
                return (v4, v6);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 50)
            {
                // Something else holds that number on ::1: take another.
                v6.Dispose();
                v4.Dispose();
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.AddressNotAvailable or SocketError.AddressFamilyNotSupported)
            {
                // No IPv6 loopback here: the probe's ::1 attempt finds nothing either way.
                v6.Dispose();
                return (v4, null);
            }
        }
    }

    [PlatformFact(Needs.Linux | Needs.Ipv6Loopback)]
    public void The_socket_connector_finds_a_server_on_the_ipv6_loopback_alone()
    {
        using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
        v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
        v6.Listen(4);
        Assert.True(DisplayProbe.SocketConnector.Instance.LoopbackPortAnswers(((IPEndPoint)v6.LocalEndPoint!).Port));
    }

    [PlatformFact(Needs.Linux)]
    public async Task A_display_with_no_server_ends_the_run_with_code_1_and_one_line()
    {
        // A display number nothing on this machine listens on, not even through the abstract socket name.
        int n = 93;
        while (File.Exists($"{DisplayProbe.X11SocketFolder}/X{n}") || DisplayProbe.SocketConnector.Instance.UnixSocketAnswers($"{DisplayProbe.X11SocketFolder}/X{n}")) n++;
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        var data = Directory.CreateTempSubdirectory("dalga-nodisplay-");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", data.FullName }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + n;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"DISPLAY=:{n}", line);
            await output;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
