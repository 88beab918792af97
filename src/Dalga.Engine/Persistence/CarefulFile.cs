using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Dalga.Engine.Persistence;

/// <summary>
/// The one way the game reads and writes its files. A name the player (or a damaged folder) hands over may be
/// a FIFO that blocks the first read forever, a device that never ends (/dev/zero), a folder, or a symbolic
/// link to something the game must not touch; it may also be the same file as one of the game's own under
/// another spelling. Reads take regular files only, up to a size that fits the kind of file, and never wait on
/// the name; writes never go through a symbolic link nor onto anything but a regular file, and keep the
/// permissions the player gave the file. Failures are <see cref="IOException"/>s whose message says in words
/// what the name is; no message ever carries more of a file's content than <see cref="Excerpt"/> gives.
/// </summary>
public static class CarefulFile
{
    static readonly bool _linux = OperatingSystem.IsLinux();
    static readonly bool _unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();
    static int _tempCounter;

    /// <summary>The longest path, in bytes, that Linux and the BSDs open (PATH_MAX less its closing zero).</summary>
    public const int PathLimitBytes = 4095;

    /// <summary>Whether <paramref name="path"/> (made full) is short enough for the system to open.</summary>
    public static bool FitsPathLimit(string path) => !_unix || Encoding.UTF8.GetByteCount(path) <= PathLimitBytes;

    // ---- Reading ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The whole file. FileNotFoundException/DirectoryNotFoundException when it is missing; otherwise an
    /// IOException (UnauthorizedAccessException when access is denied) that says what is wrong with it.
    /// </summary>
    /// <param name="what">What the file is to the game ("settings file", "script"), for the message.</param>
    /// <param name="followLinks">False for a file the game made itself (a record, a cache entry): one that is a symbolic link is refused.</param>
    public static byte[] ReadAllBytes(string path, long maxBytes, string what, bool followLinks = true)
    {
        using var fs = OpenRead(path, followLinks);
        long length = fs.Length;
        if (length > maxBytes)
            throw new IOException($"'{path}' is {Size(length)} long, more than a {what} may be ({Size(maxBytes)})");
        var bytes = new byte[length];
        int read = 0;
        // A file that grows while it is read is read as long as it was when opened.
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The whole file as UTF-8 text (a byte order mark is skipped); text that is not UTF-8 is refused in words.</summary>
    public static string ReadAllText(string path, long maxBytes, string what)
    {
        var bytes = ReadAllBytes(path, maxBytes, what);
        if (!TryDecodeUtf8(bytes, out string text, out int badAt))
            throw new InvalidDataException($"'{path}' is not UTF-8 text (byte {badAt.ToString(CultureInfo.InvariantCulture)} cannot be read), so it is not a {what}");
        return text;
    }

    static readonly UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes <paramref name="bytes"/> as strict UTF-8; <paramref name="badAt"/> is the offset of the first bad byte.</summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text, out int badAt)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out int consumed, out _, replaceInvalidSequences: false);
        if (status != System.Buffers.OperationStatus.Done)
        {
            text = "";
            badAt = consumed;
            return false;
        }
        text = _strictUtf8.GetString(bytes);
        badAt = -1;
        return true;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading, refusing anything but a regular file without waiting on it; without
    /// <paramref name="followLinks"/>, a symbolic link too. The stream has no buffer of its own.
    /// </summary>
    public static FileStream OpenRead(string path, bool followLinks = true)
    {
        if (!_unix)
        {
            if (!followLinks && KindOf(path, followLinks: false) == FileKind.Link) throw new IOException(LinkNotRead(path));
            if (Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        // Told before opening, so that a link to a folder is named as the link it is.
        if (followLinks && Directory.Exists(path)) throw new IOException($"'{path}' is a folder, not a file");

        // O_NONBLOCK makes opening a FIFO return at once instead of waiting for a writer; on a regular file it changes nothing.
        var handle = Open(path, OpenFlags.ReadOnly | OpenFlags.NonBlock | (followLinks ? 0 : OpenFlags.NoFollow), 0);
        try
        {
            RequireRegular(handle, path);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    static string LinkNotRead(string path) => $"'{path}' is a symbolic link; the game reads the files it made itself only where it made them, not through a link";

    // ---- Writing ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Why <paramref name="path"/> cannot be a folder the game keeps files of its own in (its caches), in words, or
    /// null when it can: it names a symbolic link (whose target the game would then fill and clear), a file, a
    /// device, a FIFO or a socket. A missing folder is fine; it is made when first written.
    /// </summary>
    public static string? WhyNotAFolder(string path)
    {
        var kind = KindOf(path, followLinks: false);
        return kind switch
        {
            FileKind.Missing or FileKind.Folder => null,
            FileKind.Link => $"'{path}' is a symbolic link; the game keeps its own files only in a folder itself, not through a link",
            FileKind.Regular => $"'{path}' is a file, not a folder",
            _ => $"'{path}' is {Describe(kind)}, not a folder",
        };
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot take a file the game writes, in words, or null when it can: it names a
    /// symbolic link, a folder, a device, a FIFO or a socket. A missing file is fine.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        var kind = KindOf(path, followLinks: false);
        return kind switch
        {
            FileKind.Missing or FileKind.Regular => null,
            FileKind.Link => $"'{path}' is a symbolic link; the game writes only to a file itself, so name the file it points to",
            FileKind.Folder => $"'{path}' is a folder; give the name of a file to write",
            _ => $"'{path}' is {Describe(kind)}, not a regular file, so the game does not write to it",
        };
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/> in one step (a temporary file beside it,
    /// renamed over it), so a reader never sees half a file. The old file's permissions carry over.
    /// </summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        if (WhyNotWritable(full) is { } problem) throw new IOException(problem);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TempNameBeside(full);
        bool created = false;
        try
        {
            // CreateNew is O_EXCL: it never follows a link someone put at the temporary name.
            using (var fs = new FileStream(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 }))
            {
                created = true;
                fs.Write(data);
            }
            MoveReplacing(temp, full);
            created = false;
        }
        finally
        {
            if (created) DurableFile.TryDelete(temp);
        }
    }

    /// <summary>
    /// As <see cref="WriteReplacing(string, ReadOnlySpan{byte})"/>, for a file that <paramref name="write"/> streams
    /// into the temporary file (a large cache entry is never held whole). An exception from
    /// <paramref name="write"/> leaves the old file as it was and no temporary file behind.
    /// </summary>
    public static void WriteReplacing(string path, Action<Stream> write, int bufferSize = 64 * 1024)
    {
        string full = Path.GetFullPath(path);
        if (WhyNotWritable(full) is { } problem) throw new IOException(problem);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = TempNameBeside(full);
        bool created = false;
        try
        {
            using (var fs = new FileStream(temp, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize }))
            {
                created = true;
                write(fs);
            }
            MoveReplacing(temp, full);
            created = false;
        }
        finally
        {
            if (created) DurableFile.TryDelete(temp);
        }
    }

    /// <summary>The pattern of the names <see cref="WriteReplacing(string, ReadOnlySpan{byte})"/> gives its temporary files beside <paramref name="fileName"/>, for clearing a killed run's.</summary>
    public static string TempPatternBeside(string fileName) => fileName + ".tmp-*";

    /// <summary>
    /// The last step of a file written beside its target and moved over it (a recording streamed to a temporary
    /// file): the target is checked again as <see cref="WhyNotWritable"/> does, since it may have become a link or a
    /// device while the file was written, and takes over the old file's permissions.
    /// </summary>
    public static void MoveReplacing(string temporary, string target)
    {
        string full = Path.GetFullPath(target);
        if (WhyNotWritable(full) is { } problem) throw new IOException(problem);
        KeepPermissions(full, temporary);
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>
    /// Opens <paramref name="path"/> to write into it in place (a log, a lock), creating it if needed: never through a
    /// symbolic link and only when it is a regular file. With <paramref name="truncate"/> it is emptied, only once it
    /// is known to be a regular file. Permissions of an existing file stay as they are.
    /// </summary>
    public static FileStream OpenForWriting(string path, FileAccess access, bool truncate)
    {
        string full = Path.GetFullPath(path);
        if (!_unix)
        {
            if (WhyNotWritable(full) is { } problem) throw new IOException(problem);
            var fs = new FileStream(full, FileMode.OpenOrCreate, access, access == FileAccess.Write ? FileShare.Read : FileShare.None);
            if (truncate) fs.SetLength(0);
            return fs;
        }
        var flags = (access == FileAccess.Write ? OpenFlags.WriteOnly : OpenFlags.ReadWrite) | OpenFlags.Create | OpenFlags.NoFollow | OpenFlags.NonBlock;
        var handle = Open(full, flags, 0x1B6 /* 0666, less the umask */);
        try
        {
            RequireRegular(handle, full);
            var stream = new FileStream(handle, access, bufferSize: 0);
            if (truncate) stream.SetLength(0);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Gives <paramref name="replacement"/> the permissions of <paramref name="original"/>, when that exists.</summary>
    internal static void KeepPermissions(string original, string replacement)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(original);
            File.SetUnixFileMode(replacement, mode);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
    }

    /// <summary>A short name beside <paramref name="full"/> that no other writer uses.</summary>
    static string TempNameBeside(string full)
        => full + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-"
           + Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture);

    // ---- Which file a name is --------------------------------------------------------------------------------

    /// <summary>
    /// Whether two names reach the same file: the same device and inode when both exist (hard links, symbolic
    /// links and ".." spellings alike), else the same place once the folders' links are resolved.
    /// </summary>
    public static bool SameFile(string a, string b)
    {
        var ia = Identify(a);
        var ib = Identify(b);
        if (ia.Inode != 0 && ib.Inode != 0) return ia.Device == ib.Device && ia.Inode == ib.Inode;
        return string.Equals(ia.Resolved, ib.Resolved, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    readonly record struct Identity(ulong Device, ulong Inode, string Resolved);

    static Identity Identify(string path)
    {
        string full = Path.GetFullPath(path);
        ulong device = 0, inode = 0;
        if (_linux && Stat(full, followLinks: true, out var st)) { device = st.Device; inode = st.Inode; }
        return new Identity(device, inode, Resolve(full));
    }

    /// <summary>The place <paramref name="full"/> names with every link resolved, as far as the path exists; the rest is kept as written.</summary>
    static string Resolve(string full)
    {
        if (!_unix) return full;
        string existing = full;
        string rest = "";
        while (true)
        {
            var real = RealPath(existing);
            if (real is not null) return rest.Length == 0 ? real : Path.Combine(real, rest);
            var parent = Path.GetDirectoryName(existing);
            if (string.IsNullOrEmpty(parent)) return full;
            string name = Path.GetFileName(existing);
            rest = rest.Length == 0 ? name : Path.Combine(name, rest);
            existing = parent;
        }
    }

    // ---- Messages --------------------------------------------------------------------------------------------

    /// <summary>
    /// A short, escaped form of text that came from a file or an argument, for a message: at most
    /// <paramref name="max"/> characters, control characters, quotes and backslashes escaped, so that a
    /// message never carries a file's content and never breaks its line.
    /// </summary>
    public static string Excerpt(string text, int max = 24)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        sb.Append('\'');
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= max) { sb.Append('…'); break; }
            char c = text[i];
            if (c == '\'' || c == '\\') sb.Append('\\').Append(c);
            else if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])))
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else if (char.IsHighSurrogate(c)) { sb.Append(c).Append(text[++i]); }
            else if (char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
            shown++;
        }
        sb.Append('\'');
        return sb.ToString();
    }

    /// <summary>
    /// The message of a failure of this class to follow a line that names the file already: "'x' is a FIFO …"
    /// becomes "it is a FIFO …".
    /// </summary>
    public static string ReasonAbout(Exception e, string path)
    {
        string named = "'" + path + "' ";
        return e.Message.StartsWith(named, StringComparison.Ordinal) ? "it " + e.Message[named.Length..] : e.Message;
    }

    static string Size(long bytes) => bytes switch
    {
        >= 1024 * 1024 => (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MB",
        >= 1024 => (bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB",
        _ => bytes.ToString(CultureInfo.InvariantCulture) + " bytes",
    };

    // ---- The system's own calls ------------------------------------------------------------------------------

    enum FileKind { Missing, Regular, Folder, Link, Fifo, CharacterDevice, BlockDevice, Socket, Other }

    static string Describe(FileKind kind) => kind switch
    {
        FileKind.Fifo => "a FIFO (named pipe)",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        _ => "a special file",
    };

    static FileKind KindOf(string path, bool followLinks)
    {
        if (_linux)
        {
            if (!Stat(path, followLinks, out var st)) return FileKind.Missing;
            return KindOfMode(st.Mode);
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!info.Exists) return FileKind.Missing;
        return FileKind.Regular;
    }

    static FileKind KindOfMode(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Folder,
        0xA000 => FileKind.Link,
        0x1000 => FileKind.Fifo,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };

    static void RequireRegular(SafeFileHandle handle, string path)
    {
        FileKind kind;
        if (_linux)
        {
            if (!StatHandle(handle, out var st)) throw new IOException($"'{path}' could not be looked at after it was opened");
            kind = KindOfMode(st.Mode);
        }
        else
        {
            // Only regular files (and the like) seek; pipes, sockets and terminals do not.
            using var probe = new FileStream(new SafeFileHandle(handle.DangerousGetHandle(), ownsHandle: false), FileAccess.Read, bufferSize: 0);
            kind = probe.CanSeek ? FileKind.Regular : FileKind.Other;
        }
        if (kind != FileKind.Regular)
            throw new IOException(kind == FileKind.Folder ? $"'{path}' is a folder, not a file" : $"'{path}' is {Describe(kind)}, not a regular file, so it is not used");
    }

    [Flags]
    enum OpenFlags
    {
        ReadOnly = 0,
        WriteOnly = 1,
        ReadWrite = 2,
        Create = 0x40,
        NonBlock = 0x800,
        NoFollow = 0x20000,
        CloseOnExec = 0x80000,
    }

    static SafeFileHandle Open(string path, OpenFlags flags, int mode)
    {
        int native = _linux ? (int)(flags | OpenFlags.CloseOnExec) : BsdFlags(flags);
        int fd = open(path, native, mode);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        throw errno switch
        {
            ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
            ENOTDIR => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
            EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            ENAMETOOLONG => new PathTooLongException($"'{path}' is longer than the system lets a path be"),
            ELOOP when (flags & OpenFlags.NoFollow) != 0 && (flags & (OpenFlags.WriteOnly | OpenFlags.ReadWrite)) == 0 => new IOException(LinkNotRead(path)),
            ELOOP when (flags & OpenFlags.NoFollow) != 0 => new IOException($"'{path}' is a symbolic link; the game writes only to a file itself, so name the file it points to"),
            ENXIO => new IOException($"'{path}' is a FIFO or a device with nobody at the other end, not a regular file, so it is not used"),
            EISDIR => new IOException($"'{path}' is a folder, not a file"),
            ENOSPC => new IOException($"there is no space left to create '{path}'"),
            EROFS => new IOException($"'{path}' is on a read-only file system"),
            _ => new IOException($"'{path}' could not be opened (error {errno.ToString(CultureInfo.InvariantCulture)})"),
        };
    }

    // The BSDs number the open flags otherwise.
    static int BsdFlags(OpenFlags flags)
    {
        int f = (int)flags & 3;
        if ((flags & OpenFlags.Create) != 0) f |= 0x200;
        if ((flags & OpenFlags.NonBlock) != 0) f |= 0x4;
        if ((flags & OpenFlags.NoFollow) != 0) f |= 0x100;
        f |= 0x1000000; // O_CLOEXEC on macOS
        return f;
    }

    readonly record struct StatResult(uint Mode, ulong Device, ulong Inode);

    // statx has one layout on every Linux architecture, unlike struct stat.
    const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    const uint StatxBasicStats = 0x7ff;

    static bool Stat(string path, bool followLinks, out StatResult result)
    {
        var buffer = new byte[256];
        int r;
        try { r = statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxBasicStats, buffer); }
        catch (EntryPointNotFoundException) { r = -1; }
        result = r == 0 ? Read(buffer) : default;
        return r == 0;
    }

    static bool StatHandle(SafeFileHandle handle, out StatResult result)
    {
        var buffer = new byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int r = statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasicStats, buffer);
            result = r == 0 ? Read(buffer) : default;
            return r == 0;
        }
        catch (EntryPointNotFoundException)
        {
            result = default;
            return false;
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    static StatResult Read(byte[] b)
    {
        uint mode = MemoryMarshal.Read<ushort>(b.AsSpan(28));
        ulong inode = MemoryMarshal.Read<ulong>(b.AsSpan(32));
        ulong device = ((ulong)MemoryMarshal.Read<uint>(b.AsSpan(136)) << 32) | MemoryMarshal.Read<uint>(b.AsSpan(140));
        return new StatResult(mode, device, inode);
    }

    static string? RealPath(string path)
    {
        IntPtr p;
        try { p = realpath(path, IntPtr.Zero); }
        catch (EntryPointNotFoundException) { return null; }
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    const int EPERM = 1, ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, EISDIR = 21, ENOSPC = 28, EROFS = 30, ENAMETOOLONG = 36, ELOOP = 40;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
