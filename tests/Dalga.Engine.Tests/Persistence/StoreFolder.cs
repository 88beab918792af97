using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>A fresh folder for one test's store files, removed afterwards.</summary>
sealed class StoreFolder : IDisposable
{
    readonly TempFolder _folder = new("dalga-store");

    public StoreFolder()
    {
        Log.Capture();
    }

    public string Path => _folder.Path;
    public string File => _folder.Combine(PreferenceStore.DefaultFileName);
    public string Backup => File + ".bak";
    public EngineLog Log { get; } = new() { ToConsole = false };

    public PreferenceStore Open() => new(File, Log, Environment.CurrentManagedThreadId);

    public PreferenceStore Open(DateTime now) => new(File, Log, Environment.CurrentManagedThreadId, () => now);

    /// <summary>Names of the files in the folder, sorted, without the folder.</summary>
    public string[] Names() => _folder.Names();

    public void Dispose()
    {
        Log.Dispose();
        _folder.Dispose();
    }
}
