/*
 * Follows values from SetInt and its siblings to the disk: changes gather in memory, EndFrame or
 * Flush hands them over as a numbered snapshot, and a writer working beside the game saves it.
 * Generation counts the snapshots handed over and DurableGeneration tells how far saving has got,
 * so comparing the two shows what is still pending or failed. The tests use real files in a
 * StoreFolder and read them back through Read. The last two tests drive the store through a whole
 * engine, to check when a frame, a scene change and shutdown hand over.
 */
using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>When the store writes, what it writes, and what happens when the disk says no.</summary>
public sealed class PreferenceWriteTests
{
    /// <summary>
    /// An upper limit for waits that should end quickly; it is used up only when something is
    /// stuck.
    /// </summary>
    static readonly TimeSpan _patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void Unchanged_writes_hand_nothing_to_the_writer()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        store.SetInt("Scor", 1500);
        store.SetFloat("Hiz", 25f);
        store.SetFloat("Nan", float.NaN);
        store.SetString("Kilit", "42");
        store.EndFrame();
        Assert.True(store.Flush(_patience));
        // Four changes in one frame make one snapshot, and so one generation and one file.
        Assert.Equal(1, store.Generation);
        Assert.Equal(1, store.FilesWritten);

        // The timer rewrites its score every frame; only a new value may cost a write.
        for (int frame = 0; frame < 100; frame++)
        {
            store.SetInt("Scor", 1500);
            store.SetFloat("Hiz", 25f);
            store.SetFloat("Nan", float.NaN);
            // NaN is not equal to itself under ==, so an ordinary comparison would report a change
            // every frame. The string is built anew to prove that its content is compared, not its
            // reference.
            store.SetString("Kilit", new string(['4', '2']));
            Assert.False(store.HasUnsavedChanges);
            store.EndFrame();
        }
        Assert.True(store.Flush(_patience));
        Assert.Equal(1, store.Generation);
        Assert.Equal(1, store.FilesWritten);

        // The sign of zero is part of the value, so it is a change.
        store.SetFloat("Zero", 0f);
        store.EndFrame();
        store.SetFloat("Zero", -0f);
        Assert.True(store.HasUnsavedChanges);
        store.EndFrame();
        // Generation 2 came from the new key with 0f and generation 3 from -0f. The == operator
        // calls those two equal, so the store has to tell them apart by their bits.
        Assert.Equal(3, store.Generation);
    }

    [Fact]
    public void Snapshots_queued_during_a_slow_write_are_coalesced_and_frames_do_not_wait()
    {
        using var folder = new StoreFolder();
        using var store = folder.Open();
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // The hook is called with the generation about to be written and holds up only the first
        // one. Its wait is bounded, so a failed assertion cannot block the writer for good.
        store.BeforeWriteForTests = generation =>
        {
            if (generation != 1) return;
            writing.Set();
            release.Wait(_patience);
        };

        store.SetInt("Scor", 1);
        store.EndFrame();
        // The loop must not start before the writer has taken generation 1. Otherwise a later
        // snapshot could replace that one too, and the counts below would change.
        Assert.True(writing.Wait(_patience), "the writer never started");

        // The disk is "stuck" on generation 1; these frames must still end at once.
        for (int i = 2; i <= 10; i++)
        {
            store.SetInt("Scor", i);
            store.EndFrame();
        }
        Assert.Equal(10, store.Generation);
        Assert.Equal(0, store.DurableGeneration);
        // Generation 10 cannot be saved while the writer is held, so Flush gives up after its time
        // limit and returns false.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(50)));

        release.Set();
        Assert.True(store.Flush(_patience));
        Assert.Equal(10, store.DurableGeneration);
        Assert.Equal(2, store.FilesWritten);
        // Only generations 1 and 10 reach the disk. The 8 between them, 2 to 9, were each replaced
        // by a newer snapshot while waiting.
        Assert.Equal(8, store.SnapshotsCoalesced);

        Assert.Equal(10, Read(folder.File).Values["Scor"].Int);
        var backup = Read(folder.Backup);
        // The backup is the file written before this one, generation 1, and not generation 9,
        // which was never written.
        Assert.Equal(1, backup.Generation);
        Assert.Equal(1, backup.Values["Scor"].Int);
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, folder.Names());
    }

    [Fact]
    public void The_backup_holds_the_previous_generation()
    {
        using var folder = new StoreFolder();
        using (var store = folder.Open())
        {
            for (int level = 2; level <= 5; level++)
            {
                store.SetInt("Level", level);
                store.EndFrame();
                // Waiting for each save keeps the snapshots from being merged. Levels 2 to 5 thus
                // become generations 1 to 4, and the backup ends one step behind, with generation
                // 3 and Level 4.
                Assert.True(store.Flush(_patience));
            }
        }
        var main = Read(folder.File);
        var backup = Read(folder.Backup);
        Assert.Equal((4L, 5), (main.Generation, main.Values["Level"].Int));
        Assert.Equal((3L, 4), (backup.Generation, backup.Values["Level"].Int));

        // The generation carries on from the file.
        using var reopened = folder.Open();
        Assert.Equal(4, reopened.Generation);
        // What was read from the file is already on the disk, so it counts as durable without a
        // new write.
        Assert.Equal(4, reopened.DurableGeneration);
        reopened.SetInt("Level", 6);
        reopened.EndFrame();
        Assert.Equal(5, reopened.Generation);
    }

    [Fact]
    public void Disposing_saves_what_changed_after_the_last_frame()
    {
        using var folder = new StoreFolder();
        var store = folder.Open();
        store.SetInt("ToplamPara", 250);
        store.Dispose();
        // Disposing a second time must neither throw nor disturb the saved file.
        store.Dispose();
        Assert.Equal(250, Read(folder.File).Values["ToplamPara"].Int);

        // Still readable afterwards; later changes stay in memory.
        Assert.Equal(250, store.GetInt("ToplamPara"));
        store.SetInt("ToplamPara", 1);
        // After disposal this hands nothing to the disk, so the file keeps 250 although memory
        // holds 1.
        store.EndFrame();
        Assert.Equal(250, Read(folder.File).Values["ToplamPara"].Int);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_once_and_the_game_plays_on_in_memory()
    {
        using var folder = new StoreFolder();
        string blocker = Path.Combine(folder.Path, "not-a-folder");
        // A regular file stands where a parent folder is needed, so creating the folders below it
        // fails.
        File.WriteAllText(blocker, "a file where the data folder should be");
        var path = Path.Combine(blocker, "dalga", "prefs.json");

        using (var store = new PreferenceStore(path, folder.Log, Environment.CurrentManagedThreadId))
        {
            for (int i = 1; i <= 5; i++)
            {
                store.SetInt("Scor", i * 15);
                store.EndFrame();
                // Flush returns true although nothing was saved: it tells that no write is
                // pending, not that one succeeded. DurableGeneration and LastWriteError show the
                // failure.
                Assert.True(store.Flush(_patience));
            }
            Assert.Equal(75, store.GetInt("Scor"));
            Assert.Equal(0, store.DurableGeneration);
            Assert.NotNull(store.LastWriteError);
        }
        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains("could not be created", line);
        Assert.Contains("in memory only", line);
    }

    [Fact]
    public void A_folder_that_stops_being_writable_is_reported_once_until_saving_works_again()
    {
        using var folder = new StoreFolder();
        string data = Path.Combine(folder.Path, "data");
        using var store = new PreferenceStore(Path.Combine(data, "prefs.json"), folder.Log, Environment.CurrentManagedThreadId);
        store.SetInt("Level", 2);
        Assert.True(store.Flush(_patience));

        // Replace the data folder by a file: every write now fails.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "");
        for (int level = 3; level <= 6; level++)
        {
            store.SetInt("Level", level);
            Assert.True(store.Flush(_patience));
        }
        // Four saves failed after generation 1, yet the log holds a single line, because repeated
        // failures are not reported again.
        Assert.Equal(1, store.DurableGeneration);
        Assert.Equal(6, store.GetInt("Level"));
        var failure = Assert.Single(folder.Log.Lines);
        Assert.StartsWith($"The preferences could not be saved to '{Path.Combine(data, "prefs.json")}'", failure);

        // Only the blocking file is removed; the data folder is still missing. The next save has
        // to create it again before it can write.
        File.Delete(data);
        store.SetInt("Level", 7);
        Assert.True(store.Flush(_patience));
        Assert.Equal(store.Generation, store.DurableGeneration);
        Assert.Null(store.LastWriteError);
        Assert.Equal(2, folder.Log.Lines.Count);
        // The second line reports that saving works again.
        Assert.Contains("again", folder.Log.Lines[1]);
        Assert.Equal(7, Read(Path.Combine(data, "prefs.json")).Values["Level"].Int);
    }

    [Fact]
    public void The_engine_hands_over_at_frame_end_and_scene_change_and_saves_on_quit()
    {
        using var folder = new StoreFolder();
        var scenes = new CodeSceneProvider()
            .Add("Home", s => s.CreateObject("Menu").AddComponent<GoesToGameOnFirstUpdate>())
            .Add("Game", s => s.CreateObject("Boat").AddComponent<WritesOnDestroy>());
        using (var engine = TestEngine.Create(scenes, prefsFile: folder.File))
        {
            engine.LoadSceneNow("Home");
            Assert.Equal(0, engine.Prefs.Generation);
            engine.RunFrame(1 / 60f);
            // The handler wrote after requesting "Game"; the new scene sees it and the change is on its way to the disk.
            Assert.Equal("Game", engine.ActiveScene!.Name);
            Assert.Equal(5, engine.Prefs.GetInt("LevelButton"));
            // Both values written in Update travel in one snapshot, handed over within the frame
            // that changed the scene. The next frame changes nothing and leaves the number at 1.
            Assert.Equal(1, engine.Prefs.Generation);
            Assert.False(engine.Prefs.HasUnsavedChanges);
            engine.RunFrame(1 / 60f);
            Assert.Equal(1, engine.Prefs.Generation);
        }
        var saved = Read(folder.File).Values;
        Assert.Equal(5, saved["LevelButton"].Int);
        // A stored 0 is kept as an entry of its own; the lookup would throw if the key had been
        // left out.
        Assert.Equal(0, saved["FreeGames"].Int);
        // This value is set while the engine shuts down, so objects must be destroyed before the
        // store does its last save.
        Assert.Equal("destroyed", saved["Last"].String);
    }

    [Fact]
    public void A_reward_written_while_the_game_is_paused_behind_an_ad_is_handed_over_in_that_frame()
    {
        using var folder = new StoreFolder();
        using var engine = TestEngine.Create(new CodeSceneProvider().Add("Home", _ => { }), prefsFile: folder.File);
        engine.LoadSceneNow("Home");
        engine.AppPaused = true;
        // The store belongs to the engine's thread, so the other thread only posts the change.
        // RunFrame carries it out, even while paused, and Join makes sure it is queued before that
        // frame.
        var sdk = new Thread(() => engine.Dispatcher.Post(() => engine.Prefs.SetInt("ToplamPara", 250)));
        sdk.Start();
        sdk.Join();
        engine.RunFrame(1 / 60f);
        Assert.Equal(1, engine.Prefs.Generation);
        Assert.True(engine.Prefs.Flush(_patience));
        Assert.Equal(250, Read(folder.File).Values["ToplamPara"].Int);
    }

    sealed class GoesToGameOnFirstUpdate : ScriptedBehaviour
    {
        public override void Update()
        {
            SceneManager.LoadScene("Game");
            // LoadScene only requests the change, so the rest of Update still runs and these
            // writes must not be lost.
            Preferences.SetInt("LevelButton", 5);
            Preferences.SetInt("FreeGames", 0);
        }
    }

    sealed class WritesOnDestroy : ScriptedBehaviour
    {
        public override void OnDestroy() => Preferences.SetString("Last", "destroyed");
    }

    /// <summary>
    /// Reads a file without opening a store, which could repair or move it. An unreadable file
    /// fails the test with its path, status and reason, so callers can use the values directly.
    /// </summary>
    internal static (long Generation, Dictionary<string, PrefValue> Values) Read(string path)
    {
        var status = PreferenceFile.Read(path, out var values, out long generation, out string reason);
        Assert.True(status == PreferenceFile.ReadStatus.Ok, $"{path}: {status} {reason}");
        return (generation, values);
    }
}
