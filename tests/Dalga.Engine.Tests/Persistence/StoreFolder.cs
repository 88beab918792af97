using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>A fresh folder for one test's store files, removed afterwards.</summary>
sealed class StoreFolder : IDisposable
{
    public StoreFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dalga-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Log.Capture();
    }

    public string Path { get; }
    public string File => System.IO.Path.Combine(Path, PreferenceStore.DefaultFileName);
    public string Backup => File + ".bak";
    public EngineLog Log { get; } = new() { ToConsole = false };

    public PreferenceStore Open() => new(File, Log, Environment.CurrentManagedThreadId);

    public PreferenceStore Open(DateTime now) => new(File, Log, Environment.CurrentManagedThreadId, () => now);

    /// <summary>Names of the files in the folder, sorted, without the folder.</summary>
    public string[] Names()
    {
        var names = Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Select(n => n!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        Log.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
