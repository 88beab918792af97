/*
 * Simulates a disk without free space under the preference store and under the log file.
 * FillableDisk passes the store's disk calls on to the real file system but refuses new files
 * while Full is set; FillingStream refuses log writes beyond a given size. The store saves on a
 * writer thread of its own, so the tests wait with Flush or WaitFor before they look at the disk.
 * LevelOnDisk reads the file itself, which keeps what is saved apart from what the store holds in
 * memory.
 */
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>No space left on the device: for the store's saves and for the log file.</summary>
public sealed class FullDiskTests
{
    /// <summary>The real disk, except that while <see cref="Full"/> is set every new file fails as a full disk does.</summary>
    sealed class FillableDisk : IStoreDisk
    {
        /// <summary>
        /// Set by the test while the store's writer thread reads it; volatile makes the change
        /// visible there.
        /// </summary>
        public volatile bool Full;
        /// <summary>
        /// Counts refused writes, so a test can see that the writer keeps trying even though
        /// nothing reaches the disk.
        /// </summary>
        public int Refused;

        public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

        public void WriteNew(string path, ReadOnlySpan<byte> data)
        {
            // Refuses before the file is created, so a failed save leaves no half-written file
            // behind.
            if (Full)
            {
                Interlocked.Increment(ref Refused);
                throw new IOException("No space left on device : '" + path + "'", 28);
            }
            DurableFile.WriteNew(path, data);
        }

        public void ReplaceKeepingBackup(string source, string target, string backup, string backupTemp) =>
            DurableFile.ReplaceKeepingBackup(source, target, backup, backupTemp);

        public void SyncFolder(string folder) => DurableFile.SyncFolder(folder);
        public void TryDelete(string path) => DurableFile.TryDelete(path);
    }

    /// <summary>A log file on a disk that fills up after <paramref name="room"/> bytes.</summary>
    sealed class FillingStream(int room) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write fits completely or fails completely. With a room of 0, the first write that
            // has any bytes fails.
            if (Length + count > room) throw new IOException("No space left on device", 28);
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Sends span writes through the array overload, so the limit holds whichever of the two
        /// the log calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    sealed class TempFolder : IDisposable
    {
        /// <summary>
        /// The property hides the Path class inside this type, hence the full System.IO.Path. Its
        /// initialiser runs before the constructor body, which creates the folder.
        /// </summary>
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dalga-full-" + Guid.NewGuid().ToString("N"));
        public TempFolder() => Directory.CreateDirectory(Path);
        public string File => System.IO.Path.Combine(Path, PreferenceStore.DefaultFileName);

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    static int LevelOnDisk(string file)
    {
        // Insists on a clean read, so a file that is missing or damaged fails here and is not
        // taken for an old value.
        Assert.Equal(PreferenceFile.ReadStatus.Ok, PreferenceFile.Read(file, out var values, out _, out var reason));
        Assert.True(reason.Length == 0, reason);
        return values["Level"].Int;
    }

    static void WaitFor(Func<bool> condition, string what)
    {
        // A bound, not a pace: the writer thread retries every few milliseconds here.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_keeps_the_values_in_memory_says_so_once_and_saves_when_space_returns(bool logFileFullToo)
    {
        // The using variables are disposed in reverse order: store, log, folder. The store may
        // still save and log while closing, so it must go before the other two.
        using var folder = new TempFolder();
        var disk = new FillableDisk();
        using var log = new EngineLog { ToConsole = false };
        log.Capture();
        if (logFileFullToo) log.UseFile(new FillingStream(0));
        using var store = new PreferenceStore(folder.File, log, Environment.CurrentManagedThreadId, static () => DateTime.Now, disk);

        store.SetInt("Level", 3);
        // Puts a good file with Level 3 on the disk first; the later checks need it to show that
        // failed saves leave it alone.
        Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal(3, LevelOnDisk(folder.File));

        store.RetryDelayForTests = TimeSpan.FromMilliseconds(10);
        disk.Full = true;
        for (int level = 4; level <= 6; level++)
        {
            store.SetInt("Level", level);
            // Flush returns true although nothing could be saved. It tells that the writer has
            // dealt with the request, not that the values are on disk.
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)), "the writer thread died");
        }
        // Three levels were set, so with one attempt for each of them, five refusals take retries
        // that no call asked for.
        WaitFor(() => disk.Refused >= 5, "the writer to try again on its own");

        Assert.Equal(6, store.GetInt("Level"));
        Assert.Equal(3, LevelOnDisk(folder.File));
        // Five or more failures, but a single line in the log: repeats of the same trouble stay
        // silent.
        var full = Assert.Single(log.Lines);
        Assert.Contains("could not be saved", full);
        Assert.Contains("No space left on device", full);
        if (logFileFullToo) Assert.False(log.FileWorking);

        // Space returns and the player changes nothing more: the values still reach the disk.
        disk.Full = false;
        // The generations meet once the newest values are on disk. Nothing is set after space
        // returns, so only the writer's own retry can get there.
        WaitFor(() => store.DurableGeneration == store.Generation, "the save after space returned");
        Assert.Equal(6, LevelOnDisk(folder.File));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("being saved", log.Lines[1]);
    }

    [Fact]
    public void Quitting_on_a_full_disk_neither_hangs_nor_throws_and_leaves_the_last_good_file()
    {
        using var folder = new TempFolder();
        var disk = new FillableDisk();
        using var log = new EngineLog { ToConsole = false };
        log.Capture();
        // Not a using variable, because Dispose is the step under test and the checks come after
        // it.
        var store = new PreferenceStore(folder.File, log, Environment.CurrentManagedThreadId, static () => DateTime.Now, disk);
        store.SetInt("Level", 8);
        store.Flush();
        disk.Full = true;
        store.SetInt("Level", 9);

        // Level 9 is still waiting and cannot be written. Dispose has to give up on it and return,
        // which leaves 8 in the file.
        store.Dispose();

        Assert.Equal(8, LevelOnDisk(folder.File));
        Assert.Single(log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(folder.Path, "*tmp*"));
    }

    [Fact]
    public void A_full_disk_under_the_log_file_stops_the_file_quietly_and_the_log_goes_on()
    {
        using var log = new EngineLog { ToConsole = false };
        log.Capture();
        var stream = new FillingStream(40);
        log.UseFile(stream);

        log.Write("first line fits");
        for (int i = 0; i < 5; i++) log.WriteError("this line no longer fits on the disk " + i);
        log.Write("still logged in memory");

        Assert.False(log.FileWorking);
        // All lines are still in memory: 1 + 5 + 1 = 7. The failure of the file adds no line of
        // its own and does not raise the error count.
        Assert.Equal(7, log.Lines.Count);
        Assert.Equal(5, log.ErrorCount);
        // The using declaration disposes the log again at the end, so Dispose must put up with a
        // second call as well as with a file that has failed.
        log.Dispose();
    }
}
