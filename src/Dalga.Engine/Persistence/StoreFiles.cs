using System.Globalization;

namespace Dalga.Engine.Persistence;

/// <summary>The names around one store file: its backup, its temporary files and the names damaged copies are kept under.</summary>
internal sealed class StoreFiles
{
    static int _tempCounter;

    public StoreFiles(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Folder = System.IO.Path.GetDirectoryName(Path) ?? throw new ArgumentException($"'{path}' names no file in a folder.", nameof(path));
        FileName = System.IO.Path.GetFileName(Path);
        if (FileName.Length == 0) throw new ArgumentException($"'{path}' names a folder, not a file.", nameof(path));
        BackupPath = Path + ".bak";
    }

    public string Path { get; }
    public string Folder { get; }
    public string FileName { get; }
    public string BackupPath { get; }

    string TempTag => ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-";
    const string BackupTempInfix = ".bak";

    /// <summary>A name no other writer uses: the process id keeps two running games apart, the counter two writes.</summary>
    public string NewTempPath() => Path + TempTag + NextCounter();

    public string NewBackupTempPath() => Path + BackupTempInfix + TempTag + NextCounter();

    /// <summary>
    /// Whether every name the store writes fits the system's path limit: a folder path near it leaves the file
    /// itself room and its temporary names none, which would fail every save and make the backup look damaged.
    /// </summary>
    public bool NamesFit => CarefulFile.FitsPathLimit(Path + BackupTempInfix + TempTag + int.MaxValue.ToString(CultureInfo.InvariantCulture));

    static string NextCounter() => Interlocked.Increment(ref _tempCounter).ToString(CultureInfo.InvariantCulture);

    /// <summary>A name that no file has yet, for keeping a damaged copy of <paramref name="path"/> beside it.</summary>
    public static string AsideName(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string name = stem;
        for (int i = 2; File.Exists(name) || Directory.Exists(name); i++)
            name = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// Removes temporary files that a writer killed mid-save left behind. Only those of processes that no
    /// longer run: a second copy of the game may be writing its own right now.
    /// </summary>
    public void RemoveStaleTemporaries()
    {
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(Folder, FileName + ".*tmp-*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in candidates)
        {
            var name = System.IO.Path.GetFileName(file);
            string rest;
            if (name.StartsWith(FileName + ".tmp-", StringComparison.Ordinal)) rest = name[(FileName.Length + 5)..];
            else if (name.StartsWith(FileName + BackupTempInfix + ".tmp-", StringComparison.Ordinal)) rest = name[(FileName.Length + 9)..];
            else continue;
            int dash = rest.IndexOf('-');
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            DurableFile.TryDelete(file);
        }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException or PlatformNotSupportedException)
        {
            return true; // cannot tell: leave the file alone
        }
    }
}
