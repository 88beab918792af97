using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dalga.Engine.Persistence;

/// <summary>
/// Reads files that must be ordinary files on a disk. A FIFO, a terminal or a socket in their place would
/// block the first read until someone writes to it, which at start-up means forever; such a name is
/// refused with an <see cref="IOException"/> instead.
/// </summary>
internal static class RegularFile
{
    static readonly bool _linux = OperatingSystem.IsLinux();
    static readonly bool _bsd = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>The whole file. Throws FileNotFoundException/DirectoryNotFoundException when it is missing, IOException when it is not a regular file or is longer than <paramref name="maxBytes"/>.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = int.MaxValue)
    {
        using var fs = OpenRead(path);
        long length = fs.Length;
        if (length > maxBytes) throw new IOException($"'{path}' is {length} bytes long, more than the {maxBytes} it may be.");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Opens <paramref name="path"/> for reading, refusing anything but a regular file without waiting on it.</summary>
    public static FileStream OpenRead(string path)
    {
        if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file.");
        if (!_linux && !_bsd)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

        // O_NONBLOCK makes opening a FIFO return at once instead of waiting for a writer; on a regular file it changes nothing.
        int flags = _linux ? O_RDONLY | O_NONBLOCK_LINUX | O_CLOEXEC_LINUX : O_RDONLY | O_NONBLOCK_BSD;
        int fd = open(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
                ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
                EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
                _ => new IOException($"'{path}' could not be opened (error {errno})."),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream? fs = null;
        try
        {
            fs = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            // Only regular files (and the like) seek; pipes, sockets and terminals do not.
            if (!fs.CanSeek) throw new IOException($"'{path}' is not a regular file (a pipe, socket or device), so it is not read.");
            return fs;
        }
        catch
        {
            if (fs is not null) fs.Dispose();
            else handle.Dispose();
            throw;
        }
    }

    const int O_RDONLY = 0;
    const int O_NONBLOCK_LINUX = 0x800;
    const int O_CLOEXEC_LINUX = 0x80000;
    const int O_NONBLOCK_BSD = 0x4;
    const int EPERM = 1;
    const int ENOENT = 2;
    const int EACCES = 13;
    const int ENOTDIR = 20;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
