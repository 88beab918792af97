/*
 * Feeds the preference store damaged text, a fifo and a folder, and checks the reported reason,
 * the values it falls back to and what remains on disk. The parser cases call
 * PreferenceFile.TryParse on bytes alone. The other tests prepare a temporary Folder first and
 * then open a PreferenceStore on it, because what is found at opening decides the outcome. Folder
 * also collects the log lines, whose count shows that a problem is reported once and later
 * sessions stay silent.
 */
using System.Security.Cryptography;
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>Store files that are not what the game writes, and things that are not files where the store's files belong.</summary>
public sealed class OddStoreFilesTests
{
    static readonly DateTime _now = new(2026, 12, 24, 10, 0, 0);

    /// <summary>
    /// Gives each test its own directory, named with a new GUID so that parallel runs cannot meet.
    /// The log captures its lines from the start, before a store can report anything.
    /// </summary>
    sealed class Folder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "dalga-odd-" + Guid.NewGuid().ToString("N"));
        public EngineLog Log { get; } = new() { ToConsole = false };

        public Folder()
        {
            Directory.CreateDirectory(Path);
            Log.Capture();
        }

        public string File => System.IO.Path.Combine(Path, PreferenceStore.DefaultFileName);
        public string Backup => File + ".bak";
        public PreferenceStore Open() => new(File, Log, Environment.CurrentManagedThreadId, () => _now);

        public void Dispose()
        {
            Log.Dispose();
            // A directory that cannot be deleted is left behind rather than failing a test whose
            // assertions have already passed.
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Hashes the very text it inserts as the content, so the checksum matches and the parser goes
    /// on to judge the content itself. Without a right checksum, these cases would be reported as a
    /// mismatch instead.
    /// </summary>
    static string Checksummed(string content)
    {
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
        return $"{{\"format\":\"dalga-prefs\",\"version\":1,\"content\":{content},\"sha256\":\"{hash}\"}}";
    }

    static string Good(long generation, int level) => PreferenceFile.ToText(generation, [new("Level", PrefValue.Of(level))]);

    /// <summary>
    /// Each text is paired with the start of the message expected for it. A number written as a
    /// string counts as missing or wrongly tagged, not as a number. The largest long is refused as
    /// a generation because saving counts up from it and there is no next value.
    /// </summary>
    public static TheoryData<string, string> MisleadingReasons => new()
    {
        { Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"int\":\"5\"}}}"), "the value of 'Level' is not a tagged int, float or string" },
        { Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"float\":true}}}"), "the value of 'Level' is not a tagged int, float or string" },
        { Checksummed("{\"generation\":\"1\",\"values\":{}}"), "its generation number is missing or invalid" },
        { Checksummed($"{{\"generation\":{long.MaxValue},\"values\":{{}}}}"), "its generation number is missing or invalid" },
        { "{\"format\":\"dalga-prefs\",\"version\":\"1\"}", "it does not say which format version" },
        { "[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]", "it nests values more than 8 deep" },
    };

    [Theory]
    [MemberData(nameof(MisleadingReasons))]
    public void A_damaged_file_is_reported_for_what_is_wrong_with_it(string text, string reason)
    {
        Assert.False(PreferenceFile.TryParse(Encoding.UTF8.GetBytes(text), out _, out _, out var said));
        // Compares only the start of the message, since more detail may follow the reason.
        // Math.Min keeps the range valid when the message is shorter, so the assertion then fails
        // with both texts shown.
        Assert.Equal(reason, said[..Math.Min(said.Length, reason.Length)]);
    }

    [Fact]
    public void The_largest_generation_does_not_make_every_session_roll_back()
    {
        using var folder = new Folder();
        File.WriteAllText(folder.File, Checksummed($"{{\"generation\":{long.MaxValue},\"values\":{{\"Level\":{{\"int\":9}}}}}}"));
        // The store file above is refused, so the first session starts from this backup with Level
        // 5 and replaces the refused file with Level 6.
        File.WriteAllText(folder.Backup, Good(4, 5));

        using (var store = folder.Open())
        {
            store.SetInt("Level", 6);
        }
        Assert.Single(folder.Log.Lines);
        for (int session = 7; session <= 8; session++)
        {
            using var store = folder.Open();
            // Session 7 must read the 6 saved before it, and session 8 the 7. A store that fell
            // back to its backup again would return an older number here.
            Assert.Equal(session - 1, store.GetInt("Level"));
            store.SetInt("Level", session);
        }
        using (var store = folder.Open()) Assert.Equal(8, store.GetInt("Level"));
        Assert.Single(folder.Log.Lines);
    }

    [Theory]
    [InlineData("prefs.json", 4)]
    [InlineData("prefs.json.bak", 0)]
    public async Task A_fifo_in_place_of_a_store_file_is_not_waited_on(string name, int level)
    {
        using var folder = new Folder();
        // The backup is only read when the store file itself is missing or damaged.
        if (name == "prefs.json") File.WriteAllText(folder.Backup, Good(3, 4));
        // Opening a fifo for reading normally blocks until something opens it for writing, and
        // nothing here does. With the fifo as the store file, Level 4 comes from the backup; with
        // it as the backup, there is nothing to read and Level is 0.
        MakeFifo(Path.Combine(folder.Path, name));

        // A bound on a hang, not a measure of speed: opening takes milliseconds or forever.
        var open = Task.Run(() =>
        {
            using var log = new EngineLog { ToConsole = false };
            log.Capture();
            using var store = new PreferenceStore(folder.File, log, Environment.CurrentManagedThreadId, () => _now);
            return (Level: store.GetInt("Level"), Lines: log.Lines);
        });
        // Throws TimeoutException if the store is still blocked, which turns a hang into a failed
        // test.
        var result = await open.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(level, result.Level);
        var line = Assert.Single(result.Lines);
        Assert.Contains("not a regular file", line);
    }

    [Fact]
    public void A_folder_named_as_the_backup_is_moved_aside_and_saving_goes_on()
    {
        using var folder = new Folder();
        File.WriteAllText(folder.File, Good(2, 3));
        Directory.CreateDirectory(folder.Backup);
        File.WriteAllText(Path.Combine(folder.Backup, "someone's.txt"), "kept");

        using (var store = folder.Open())
        {
            Assert.Equal(3, store.GetInt("Level"));
            store.SetInt("Level", 4);
            // Flushing between the two changes keeps them as separate saves. The second save can
            // then leave Level 4 in the backup; a single merged save would leave 3 there.
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
            Assert.Null(store.LastWriteError);
            store.SetInt("Level", 5);
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
            Assert.Null(store.LastWriteError);
        }

        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains("was a folder", line);
        Assert.Equal(PreferenceFile.ReadStatus.Ok, PreferenceFile.Read(folder.File, out var values, out _, out _));
        Assert.Equal(5, values["Level"].Int);
        Assert.Equal(PreferenceFile.ReadStatus.Ok, PreferenceFile.Read(folder.Backup, out var backup, out _, out _));
        Assert.Equal(4, backup["Level"].Int);
        // The backup path is a regular file by now, so the one directory left must be the moved
        // folder, with its content intact.
        var aside = Assert.Single(Directory.GetDirectories(folder.Path));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "someone's.txt")));
    }

    /// <summary>
    /// Runs the system's mkfifo program, as .NET has no call for this. A non-zero exit code, for
    /// example because the path already exists, fails the test here rather than letting it go on
    /// without a fifo.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
