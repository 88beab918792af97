namespace Dalga.Desktop.Host;

/// <summary>
/// One copy of the game at a time owns a data folder: two copies writing one store would each overwrite
/// the other's progress, and the second would truncate the first one's log. The lock is the operating
/// system's own (FileShare.None takes flock on Unix and a share lock on Windows), so it goes away with the
/// process however that ends; the file itself is left in place, and a stale one blocks nobody.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dalga.lock";

    readonly FileStream _stream;

    DataFolderLock(FileStream stream) { _stream = stream; }

    public enum Outcome { Acquired, HeldByAnotherCopy, FolderNotWritable }

    public static string PathIn(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), FileName);

    /// <summary>Takes the lock of <paramref name="dataDir"/> (which exists). <paramref name="problem"/> says why when it was not taken.</summary>
    public static Outcome TryAcquire(string dataDir, out DataFolderLock? held, out string problem)
    {
        held = null;
        problem = "";
        string path = PathIn(dataDir);
        FileStream stream;
        try
        {
            stream = Unix ? OpenLocked(path) : new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return Outcome.FolderNotWritable;
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            problem = e.Message;
            return Outcome.HeldByAnotherCopy;
        }
        catch (IOException e)
        {
            // A full disk, a read-only file system, or a lock name that is a link or a device: nothing is written there.
            problem = e.Message;
            return Outcome.FolderNotWritable;
        }
        held = new DataFolderLock(stream);
        held.WriteProcessId();
        return Outcome.Acquired;
    }

    static bool Unix => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// For a person looking at the folder: which process holds it. Unbuffered, so a write the disk refuses is over
    /// when it fails; nothing is left to be written again when the lock is let go.
    /// </summary>
    void WriteProcessId()
    {
        var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        try
        {
            _stream.SetLength(0);
            RandomAccess.Write(_stream.SafeFileHandle, pid, 0);
        }
        // A full disk (IOException) or a file size limit (ArgumentOutOfRangeException): the lock holds all the same.
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException) { }
    }

    // Opened as every file the game writes is (no links, regular files only), then locked as .NET locks FileShare.None,
    // so an older copy of the game and this one keep each other out.
    static FileStream OpenLocked(string path)
    {
        var stream = Dalga.Engine.Persistence.CarefulFile.OpenForWriting(path, FileAccess.ReadWrite, truncate: false);
        if (flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) == 0) return stream;
        int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
        stream.Dispose();
        throw new IOException($"'{path}' is locked by another process", errno);
    }

    const int LockExclusive = 2, LockNonBlocking = 4;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    // The lock is taken by someone else: EWOULDBLOCK from flock on Linux (11) and the BSDs (35), a sharing
    // violation on Windows. Anything else (a read-only file system, an I/O error) means the folder cannot be written.
    static bool IsLockConflict(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code == 32 || code == 33;
        return OperatingSystem.IsLinux() ? code == 11 : code == 35;
    }

    public void Dispose()
    {
        try { _stream.Dispose(); }
        catch (IOException) { } // nothing is buffered; a failing disk has nothing left to refuse
    }
}
