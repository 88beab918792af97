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
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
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
            problem = e.Message;
            return Outcome.FolderNotWritable;
        }
        try
        {
            // For a person looking at the folder: which process holds it.
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(pid);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same.
        }
        held = new DataFolderLock(stream);
        return Outcome.Acquired;
    }

    // The lock is taken by someone else: EWOULDBLOCK from flock on Linux (11) and the BSDs (35), a sharing
    // violation on Windows. Anything else (a read-only file system, an I/O error) means the folder cannot be written.
    static bool IsLockConflict(IOException e)
    {
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows()) return code == 32 || code == 33;
        return OperatingSystem.IsLinux() ? code == 11 : code == 35;
    }

    public void Dispose() => _stream.Dispose();
}
