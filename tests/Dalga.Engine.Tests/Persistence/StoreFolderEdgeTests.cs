using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>
/// Where the store's files sit rather than what they hold: a save made private by the player came back readable by
/// all after the next save, and a folder path near the system's limit never saved and logged a damaged backup
/// that did not exist.
/// </summary>
public sealed class StoreFolderEdgeTests
{
    [SpecialFileFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_the_player_closed_to_others_stays_closed_and_so_does_its_backup()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            store.SetInt("Level", 3);
            store.Flush();
        }
        var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.SetUnixFileMode(folder.File, owner);

        using (var store = folder.Open())
        {
            store.SetInt("Level", 4);
            store.Flush();
        }

        Assert.Equal(owner, File.GetUnixFileMode(folder.File));
        Assert.Equal(owner, File.GetUnixFileMode(folder.Backup));
        Assert.Empty(folder.Log.Lines);
    }

    [SpecialFileFact]
    public void A_folder_path_that_leaves_no_room_for_the_store_names_keeps_the_store_in_memory_with_one_true_line()
    {
        using var temp = new TempFolder("dalga-long");
        // Folders of 200 characters each until prefs.json itself still fits but its backup's name does not.
        const int Length = CarefulFile.PathLimitBytes - 12;
        string folder = temp.Path;
        while (Encoding.UTF8.GetByteCount(folder) < Length)
            folder = Path.Combine(folder, new string('d', Math.Min(200, Length - Encoding.UTF8.GetByteCount(folder) - 1)));
        Assert.Equal(Length, folder.Length);
        Directory.CreateDirectory(folder);
        var log = new EngineLog { ToConsole = false };
        log.Capture();

        using (var store = new PreferenceStore(Path.Combine(folder, PreferenceStore.DefaultFileName), log, Environment.CurrentManagedThreadId))
        {
            store.SetInt("Level", 5);
            store.EndFrame();
            store.Flush();
            Assert.Equal(5, store.GetInt("Level"));
        }

        var line = Assert.Single(log.Lines);
        Assert.Contains("leaves no room under the system's limit of 4095", line);
        Assert.Contains("keeps its preferences in memory only", line);
        Assert.DoesNotContain("could not be read", line);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
