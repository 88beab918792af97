using System.Net;
using System.Net.Sockets;

namespace Dalga.Desktop.Tests;

/// <summary>
/// A test bound to a platform: skipped, with the reason in the results, on a machine that lacks what it
/// <see cref="Needs"/>, instead of returning early and reading as a pass.
/// </summary>
public sealed class PlatformFactAttribute : FactAttribute
{
    public PlatformFactAttribute(Needs needs)
    {
        if (Missing(needs) is { } why) Skip = why;
    }

    /// <summary>Why this machine cannot run a test that needs <paramref name="needs"/>; null when it can.</summary>
    public static string? Missing(Needs needs)
    {
        if (needs.HasFlag(Needs.Linux) && !OperatingSystem.IsLinux()) return "Linux only";
        if (needs.HasFlag(Needs.UnixSockets) && !Socket.OSSupportsUnixDomainSockets) return "this system has no Unix domain sockets";
        if (needs.HasFlag(Needs.DisplayVariable) && (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()))
            return "windows here do not depend on DISPLAY";
        if (needs.HasFlag(Needs.Ipv6Loopback) && !HasIpv6Loopback()) return "this machine has no IPv6 loopback address";
        return null;
    }

    static bool HasIpv6Loopback()
    {
        if (!Socket.OSSupportsIPv6) return false;
        try
        {
            using var s = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp) { DualMode = false };
            s.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
