/*
 * Checks how DisplayProbe.Problem decides whether a window may be opened: null means go ahead, and
 * a text says what is wrong. The tables of display names run against FakeConnector, which answers
 * from sets the test fills, so they need no real display. The next tests give the real
 * SocketConnector sockets that they open and close themselves. The last one starts the program as
 * a child process with a dead DISPLAY and checks its exit code and its error output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Host;

public class DisplayProbeTests
{
    /// <summary>
    /// Answers only for endpoints a test has put in its sets, and notes each question before
    /// answering, so a test can also prove that nothing was asked.
    /// </summary>
    sealed class FakeConnector : DisplayProbe.IConnector
    {
        public readonly HashSet<string> LiveSockets = new(StringComparer.Ordinal);
        public readonly HashSet<int> LivePorts = new();
        public readonly List<string> Probes = new();

        public bool UnixSocketAnswers(string path) { Probes.Add(path); return LiveSockets.Contains(path); }
        public bool LoopbackPortAnswers(int port) { Probes.Add("port " + port); return LivePorts.Contains(port); }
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

    [Theory]
    [InlineData("otherhost:0")]
    [InlineData("192.168.1.20:0")]
    [InlineData("tcp/example.org:1")]
    public void A_display_on_another_machine_is_never_probed(string display)
    {
        var c = new FakeConnector();
        // Null lets the window be tried: a display elsewhere is accepted unchecked, and the empty
        // probe list shows that no local endpoint was asked in its place.
        Assert.Null(DisplayProbe.Problem(display, null, null, c));
        Assert.Empty(c.Probes);
    }

    [Fact]
    public void The_socket_connector_tells_a_listening_socket_from_a_stale_file_and_a_missing_one()
    {
        // Without Unix sockets on the platform there is nothing to test, and the test passes at
        // once.
        if (!Socket.OSSupportsUnixDomainSockets) return;
        var dir = Directory.CreateTempSubdirectory("dalga-x11-");
        try
        {
            // The names follow the "X" plus display number that the probe builds, so ":7" and ":8"
            // lead to these two paths.
            string live = Path.Combine(dir.FullName, "X7"), stale = Path.Combine(dir.FullName, "X8");
            using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                listener.Bind(new UnixDomainSocketEndPoint(live));
                // Connections are taken only after Listen; Bind alone would not do. Nobody needs
                // to call Accept, as the system completes a connection into the backlog.
                listener.Listen(4);
                // A server that died leaves its socket file behind.
                using (var dead = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
                    dead.Bind(new UnixDomainSocketEndPoint(stale));

                var real = DisplayProbe.SocketConnector.Instance;
                // Asked while the listener is still open, since X7 answers only that long. The
                // refusals below must name the path that was tried.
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
    [Fact]
    public void The_socket_connector_finds_a_server_by_its_abstract_name_and_on_either_loopback_address()
    {
        // Abstract socket names exist only on Linux.
        if (!OperatingSystem.IsLinux()) return;
        var real = DisplayProbe.SocketConnector.Instance;
        string name = $"/tmp/dalga-abstract-{Guid.NewGuid():N}/X5";
        using (var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            // The leading zero character puts the name in the abstract namespace, so no file
            // appears and the connector has to try that form of the path itself.
            listener.Bind(new UnixDomainSocketEndPoint("\0" + name));
            listener.Listen(4);
            Assert.False(File.Exists(name));
            Assert.True(real.UnixSocketAnswers(name));
        }
        // An abstract name disappears with the socket that held it, so the same question now gets
        // a no.
        Assert.False(real.UnixSocketAnswers(name));
        // Longer than a socket address can hold: nothing can listen there, and nothing is thrown.
        Assert.False(real.UnixSocketAnswers("/tmp/" + new string('x', 200)));
        Assert.False(real.UnixSocketAnswers(""));

        // Port 0 lets the system pick a free port; the real number can be read only after Start.
        var v4 = new TcpListener(IPAddress.Loopback, 0);
        v4.Start();
        int port = ((IPEndPoint)v4.LocalEndpoint).Port;
        Assert.True(real.LoopbackPortAnswers(port));
        v4.Stop();
        Assert.False(real.LoopbackPortAnswers(port));

        // With DualMode off the socket takes no IPv4 traffic, so a yes here can come only through
        // ::1.
        using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
        try { v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0)); }
        catch (SocketException) { return; } // no IPv6 loopback on this machine
        v6.Listen(4);
        Assert.True(real.LoopbackPortAnswers(((IPEndPoint)v6.LocalEndPoint!).Port));
    }

    [Fact]
    public async Task A_display_with_no_server_ends_the_run_with_code_1_and_one_line()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A display number nothing on this machine listens on, not even through the abstract socket name.
        int n = 93;
        while (File.Exists($"{DisplayProbe.X11SocketFolder}/X{n}") || DisplayProbe.SocketConnector.Instance.UnixSocketAnswers($"{DisplayProbe.X11SocketFolder}/X{n}")) n++;
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        var data = Directory.CreateTempSubdirectory("dalga-nodisplay-");
        try
        {
            // Both the redirected streams and the changed environment require UseShellExecute to
            // be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", data.FullName }) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = ":" + n;
            // A live Wayland compositor would be accepted in place of the dead X display, and the
            // run would not fail as the test needs.
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            // Both streams are read from the start, because a child that fills an unread pipe
            // blocks and never exits.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // After two minutes the token cancels the wait with an exception, so a hanging child
            // fails the test.
            await p.WaitForExitAsync(timeout.Token);
            Assert.Equal(1, p.ExitCode);
            var line = Assert.Single((await err).Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"DISPLAY=:{n}", line);
            // Lets the read of standard output end, and shows any error from it, before the
            // process object is disposed.
            await output;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
