using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Dalga.Desktop.Host;

/// <summary>
/// Whether something accepts a stream connection, asked of Linux's C library directly. The display probe runs
/// at every start, and .NET's socket classes would bring three assemblies (some 1.5 MB mapped, and their
/// start-up work) into the process for one connect and close.
/// </summary>
internal static unsafe partial class LinuxConnect
{
    // The values of Linux's common ABI, as on x86-64 and ARM64.
    const int AfUnix = 1, AfInet = 2, AfInet6 = 10;
    const int SockStream = 1, SockNonBlock = 0x800, SockCloseOnExec = 0x80000;
    const int EIntr = 4, EInProgress = 115;
    const int SolSocket = 1, SoError = 4;
    const short PollOut = 4;
    // sockaddr_un: the family, then a path of at most 108 bytes.
    const int SunPathOffset = 2, SunPathLength = 108;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    /// <summary>
    /// A listening Unix socket at <paramref name="path"/>; with <paramref name="abstractName"/>, at the name in
    /// Linux's abstract namespace, which needs no file. False for a path that cannot be a socket address.
    /// </summary>
    public static bool UnixSocketAnswers(string path, bool abstractName, TimeSpan timeout)
    {
        if (path.Length == 0 || (!abstractName && path.Contains('\0'))) return false;
        int pathBytes = Encoding.UTF8.GetByteCount(path);
        // A file's path ends in a zero byte; an abstract name starts with one and is exactly as long as it is.
        if (1 + pathBytes > SunPathLength) return false;
        Span<byte> address = stackalloc byte[SunPathOffset + SunPathLength];
        address.Clear();
        WriteFamily(address, AfUnix);
        int start = SunPathOffset + (abstractName ? 1 : 0);
        Encoding.UTF8.GetBytes(path, address[start..]);
        return TryConnect(AfUnix, address[..(start + pathBytes + (abstractName ? 0 : 1))], timeout);
    }

    /// <summary>A listening TCP port on 127.0.0.1, or else on ::1.</summary>
    public static bool LoopbackPortAnswers(int port, TimeSpan timeout)
    {
        if (port is <= 0 or > ushort.MaxValue) return false;
        // sockaddr_in: family, port (network order), 127.0.0.1, eight zero bytes.
        Span<byte> v4 = stackalloc byte[16];
        v4.Clear();
        WriteFamily(v4, AfInet);
        BinaryPrimitives.WriteUInt16BigEndian(v4[2..], (ushort)port);
        v4[4] = 127;
        v4[7] = 1;
        if (TryConnect(AfInet, v4, timeout)) return true;
        // sockaddr_in6: family, port, flow information, ::1, scope.
        Span<byte> v6 = stackalloc byte[28];
        v6.Clear();
        WriteFamily(v6, AfInet6);
        BinaryPrimitives.WriteUInt16BigEndian(v6[2..], (ushort)port);
        v6[8 + 15] = 1;
        return TryConnect(AfInet6, v6, timeout);
    }

    /// <summary>sa_family_t, in the machine's own byte order (unlike the port).</summary>
    static void WriteFamily(Span<byte> address, int family) => MemoryMarshal.Write(address, (ushort)family);

    static bool TryConnect(int family, ReadOnlySpan<byte> address, TimeSpan timeout)
    {
        try
        {
            // Non-blocking, so that a server that takes the connection but never answers cannot hold the start.
            int fd = Socket(family, SockStream | SockCloseOnExec | SockNonBlock, 0);
            if (fd < 0) return false;
            try
            {
                int result;
                fixed (byte* a = address) result = Connect(fd, a, (uint)address.Length);
                if (result == 0) return true;
                int error = Marshal.GetLastPInvokeError();
                if (error != EInProgress && error != EIntr) return false;
                return Connected(fd, timeout);
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Waits for a connection under way to be made or refused.</summary>
    static bool Connected(int fd, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        var poll = new PollFd { Fd = fd, Events = PollOut };
        while (true)
        {
            int left = (int)Math.Max(0, deadline - Environment.TickCount64);
            int ready = Poll(&poll, 1, left);
            if (ready > 0) break;
            if (ready == 0 || Marshal.GetLastPInvokeError() != EIntr) return false;
        }
        int error = 0;
        uint size = sizeof(int);
        return GetSocketOption(fd, SolSocket, SoError, &error, &size) == 0 && error == 0;
    }

    [LibraryImport("libc", EntryPoint = "socket", SetLastError = true)]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect", SetLastError = true)]
    private static partial int Connect(int fd, byte* address, uint addressLength);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "getsockopt", SetLastError = true)]
    private static partial int GetSocketOption(int fd, int level, int name, int* value, uint* valueLength);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
