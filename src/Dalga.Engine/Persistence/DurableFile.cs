using System.Runtime.InteropServices;

namespace Dalga.Engine.Persistence;

/// <summary>
/// The file-system steps that make a save survive a crash or a power cut: data on the disk before the
/// name points at it, the name switched in one atomic rename, and the folder entry itself flushed.
/// </summary>
internal static class DurableFile
{
    static readonly bool _unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>Creates <paramref name="path"/> (which must not exist) holding <paramref name="data"/>, flushed to the disk.</summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        bool created = false;
        try
        {
            using var fs = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            });
            created = true;
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch when (created)
        {
            TryDelete(path);
            throw;
        }
    }

    /// <summary>
    /// Puts <paramref name="source"/> in the place of <paramref name="target"/> in one step. The file that
    /// was there becomes <paramref name="backup"/>; the target name never stops pointing at a whole file.
    /// </summary>
    public static void ReplaceKeepingBackup(string source, string target, string backup, string backupTemp)
    {
        if (!_unix)
        {
            if (File.Exists(target)) File.Replace(source, target, backup, ignoreMetadataErrors: true);
            else File.Move(source, target);
            return;
        }

        if (Directory.Exists(backup))
        {
            // Something put a folder where the backup belongs: the save itself matters more than its backup.
            CarefulFile.KeepPermissions(target, source);
            File.Move(source, target, overwrite: true);
            return;
        }
        if (File.Exists(target))
        {
            // A second name for the current file, then rename that over the old backup: the backup is
            // replaced atomically too, and its data is the one already flushed when it was the store.
            if (link(target, backupTemp) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != ENOENT)
                {
                    // File systems without hard links (FAT, some network mounts): copy instead.
                    File.Copy(target, backupTemp, overwrite: true);
                    using (var fs = new FileStream(backupTemp, FileMode.Open, FileAccess.ReadWrite)) fs.Flush(flushToDisk: true);
                }
            }
            if (File.Exists(backupTemp)) File.Move(backupTemp, backup, overwrite: true);
        }
        // The player may have narrowed who reads the file (chmod 600); the new copy is made with the default mode.
        CarefulFile.KeepPermissions(target, source);
        // rename(2): atomic, and it replaces an existing target.
        File.Move(source, target, overwrite: true);
    }

    /// <summary>Flushes the folder's entries, so that a rename inside it survives a power cut.</summary>
    public static void SyncFolder(string folder)
    {
        if (!_unix) return; // NTFS journals renames itself; there is no folder handle to flush.
        int fd = open(folder, O_RDONLY);
        if (fd < 0) throw new IOException($"The folder '{folder}' could not be opened to flush it (error {Marshal.GetLastPInvokeError()}).");
        try
        {
            if (fsync(fd) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // Some file systems do not flush folders and say so; nothing more can be done there.
                if (errno != EINVAL && errno != ENOTSUP_LINUX && errno != ENOTSUP_BSD)
                    throw new IOException($"The folder '{folder}' could not be flushed to the disk (error {errno}).");
            }
        }
        finally
        {
            close(fd);
        }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    const int O_RDONLY = 0;
    const int ENOENT = 2;
    const int EINVAL = 22;
    const int ENOTSUP_LINUX = 95;
    const int ENOTSUP_BSD = 45;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string existing, [MarshalAs(UnmanagedType.LPUTF8Str)] string newName);
}
