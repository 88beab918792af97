/*
 * Puts prepared files into a temporary StoreFolder, opens a store on them, and checks the values,
 * the log and the names left in the folder. A damaged file is renamed aside and the backup takes
 * over; if that is unusable too, the store starts empty. Most tests pass a fixed clock, which
 * makes the name of the renamed file predictable. Stores are closed before the files are
 * inspected, because disposing finishes the pending save. PreferenceWriteTests.Read is used to
 * parse what was written.
 */
using System.Security.Cryptography;
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>Opening a store whose file is damaged, missing, or left half-done by a killed writer.</summary>
public sealed class PreferenceRecoveryTests
{
    /// <summary>
    /// The store puts this time into the name of a file it moves aside, to the second, so AsideName
    /// must be changed together with it.
    /// </summary>
    static readonly DateTime _now = new(2026, 12, 23, 4, 15, 0);
    const string AsideName = "prefs.json.corrupt-20261223-041500";

    /// <summary>
    /// Produces the text with the store's own writer, with one int and one string, so that a
    /// recovery can be checked for both types.
    /// </summary>
    static string Good(long generation, int level) =>
        PreferenceFile.ToText(generation, [new("Level", PrefValue.Of(level)), new("Kilit", PrefValue.Of("42"))]);

    /// <summary>A file whose checksum is right but whose content is not what the game writes.</summary>
    static string Checksummed(string content)
    {
        // The hash covers only the content, not the format and version around it. It is computed
        // from the same text that is inserted, so a case built this way gets past the checksum and
        // is refused for its content.
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content)));
        return $"{{\"format\":\"dalga-prefs\",\"version\":1,\"content\":{content},\"sha256\":\"{hash}\"}}";
    }

    /// <summary>
    /// Each row holds a label, the file's text and a part of the expected message. The rows cover
    /// the successive things that can be wrong: no readable JSON, another format or version, a bad
    /// checksum, and content that breaks the rules although its checksum matches. For example,
    /// 4294967296 is 2 to the power of 32 and does not fit an int.
    /// </summary>
    public static TheoryData<string, string, string> DamagedFiles()
    {
        // The Replace calls below rely on the writer's exact spacing, such as one space after a
        // colon. If that layout changed, they would find nothing and hand over an undamaged file,
        // and their cases would fail.
        string good = Good(9, 7);
        return new()
        {
            { "empty", "", "the file is empty" },
            { "garbage", "\u0001\u0002 not a store at all \uFFFD", "not valid JSON" },
            { "torn in half", good[..(good.Length / 2)], "cut short" },
            { "torn before the end", good[..^3], "cut short" },
            { "some other JSON", "{\"Level\": 7}", "not a preferences file of this game" },
            { "newer format", good.Replace("\"version\": 1", "\"version\": 2"), "format version 2 by a newer version" },
            { "older format", good.Replace("\"version\": 1", "\"version\": 0"), "format version 0" },
            { "no version", good.Replace("\"version\": 1,", ""), "does not say which format version" },
            { "edited by hand", good.Replace("\"int\": 7", "\"int\": 21"), "do not match their checksum" },
            { "checksum edited", good.Replace("\"sha256\": \"", "\"sha256\": \"0"), "do not match their checksum" },
            { "no checksum", good[..good.IndexOf(",\n  \"sha256\"", StringComparison.Ordinal)] + "\n}", "checksum is missing" },
            { "duplicate key", Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"int\":1},\"Level\":{\"int\":2}}}"), "holds the key 'Level' twice" },
            { "unknown tag", Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"long\":1}}}"), "'Level' is not a tagged" },
            { "two tags", Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"int\":1,\"float\":1}}}"), "'Level' is not a tagged" },
            { "int too big", Checksummed("{\"generation\":1,\"values\":{\"Level\":{\"int\":4294967296}}}"), "'Level' is not a tagged" },
            { "negative generation", Checksummed("{\"generation\":-1,\"values\":{}}"), "generation number" },
            { "invalid escape in a key", Checksummed("{\"generation\":1,\"values\":{\"\\uD800\":{\"int\":1}}}"), "text that is not valid" },
            { "invalid escape in a value", Checksummed("{\"generation\":1,\"values\":{\"Kilit\":{\"string\":\"\\uDC00\"}}}"), "text that is not valid" },
            { "bad base64", Checksummed("{\"generation\":1,\"values\":{\"Kilit\":{\"utf16\":\"%%%\"}}}"), "'Kilit' is not a tagged" },
            { "no values", Checksummed("{\"generation\":1}"), "list of values is missing" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_reported_once_and_the_backup_is_used(string what, string damaged, string reason)
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.File, damaged);
        // The backup differs from the damaged file in both numbers, generation 8 against 9 and
        // Level 6 against 7, so the assertions can tell which of the two was used.
        File.WriteAllText(folder.Backup, Good(8, 6));

        using (var store = folder.Open(_now))
        {
            Assert.Equal(6, store.GetInt("Level"));
            Assert.Equal("42", store.GetString("Kilit"));
            Assert.Equal(8, store.Generation);
            // The label is given as the failure message, to show which row did not finish saving.
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)), what);
        }

        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains(Path.Combine(folder.Path, AsideName), line);
        Assert.Contains("continues from the backup copy", line);
        // Damage counts as an error in the log, unlike a store file that is merely missing.
        Assert.Equal(1, folder.Log.ErrorCount);
        // The file set aside must hold the damaged text unchanged, so nothing that might still be
        // rescued from it is lost.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder.Path, AsideName)));

        // The store file was put back from the backup straight away.
        var restored = PreferenceWriteTests.Read(folder.File);
        Assert.Equal(6, restored.Values["Level"].Int);
        // The store opened at the backup's generation 8, and the file put back carries 9:
        // restoring counts as a new save.
        Assert.Equal(9, restored.Generation);
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak", AsideName }, folder.Names());
    }

    [Fact]
    public void With_a_damaged_backup_too_both_are_kept_and_the_game_starts_fresh()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.File, "{\"format\":\"dalga-prefs\"");
        File.WriteAllText(folder.Backup, "");

        using (var store = folder.Open(_now))
        {
            Assert.Equal(0, store.GetInt("Level"));
            Assert.Empty(store.Snapshot());
            Assert.Equal(0, store.Generation);
        }

        // Both failures share one log line, which names the reason for each file.
        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains("cut short", line);
        Assert.Contains("backup copy", line);
        Assert.Contains("the file is empty", line);
        Assert.Contains("starts with fresh preferences", line);
        // No new prefs.json appears, because the store opened empty and nothing was set, so there
        // was nothing to save.
        Assert.Equal(new[] { "prefs.json.bak.corrupt-20261223-041500", AsideName }, folder.Names());
    }

    [Fact]
    public void A_damaged_file_without_a_backup_is_kept_and_the_game_starts_fresh()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.File, "garbage");
        using (var store = folder.Open(_now))
        {
            Assert.Empty(store.Snapshot());
            // Neither EndFrame nor Flush follows, so it is disposing that saves this value, into
            // the place the damaged file has left.
            store.SetInt("Level", 2);
        }
        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains("no backup copy", line);
        Assert.Equal("garbage", File.ReadAllText(Path.Combine(folder.Path, AsideName)));
        Assert.Equal(2, PreferenceWriteTests.Read(folder.File).Values["Level"].Int);
    }

    [Fact]
    public void Damage_found_twice_in_one_second_keeps_both_copies()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.File, "first");
        // Opening alone moves the file aside. The empty store then writes nothing, which leaves
        // the path free for the second damaged file.
        using (folder.Open(_now)) { }
        File.WriteAllText(folder.File, "second");
        using (folder.Open(_now)) { }
        Assert.Equal("first", File.ReadAllText(Path.Combine(folder.Path, AsideName)));
        // Both openings see the same second and would choose the same name. The second copy gets a
        // suffix instead of overwriting the first.
        Assert.Equal("second", File.ReadAllText(Path.Combine(folder.Path, AsideName + "-2")));
    }

    [Fact]
    public void A_fresh_install_opens_empty_and_silent()
    {
        using var folder = new StoreFolder();
        // Three levels of this path do not exist yet. Opening must create the folders, but not the
        // file, as long as no value is set.
        var nested = Path.Combine(folder.Path, "new", "dalga", "prefs.json");
        using (var store = new PreferenceStore(nested, folder.Log, Environment.CurrentManagedThreadId))
        {
            Assert.Empty(store.Snapshot());
            Assert.Equal(0, store.Generation);
            Assert.True(store.IsPersistent);
        }
        Assert.Empty(folder.Log.Lines);
        Assert.True(Directory.Exists(Path.GetDirectoryName(nested)));
        Assert.False(File.Exists(nested));
    }

    [Fact]
    public void A_missing_file_beside_a_good_backup_is_restored_from_it()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.Backup, Good(3, 4));
        using (var store = folder.Open(_now)) Assert.Equal(4, store.GetInt("Level"));
        var line = Assert.Single(folder.Log.Lines);
        Assert.Contains("were missing", line);
        // A missing file is worth a line in the log but is not an error, since the backup supplies
        // the values.
        Assert.Equal(0, folder.Log.ErrorCount);
        Assert.Equal(4, PreferenceWriteTests.Read(folder.File).Values["Level"].Int);
    }

    [Fact]
    public void Temporary_files_of_dead_writers_are_removed_and_others_left_alone()
    {
        using var folder = new StoreFolder();
        File.WriteAllText(folder.File, Good(2, 3));
        int dead = DeadProcessId();
        // Temporary names end in the writer's process id and a number. Both the store file's and
        // the backup's leftovers are removed when that process no longer runs.
        string[] stale = [$"prefs.json.tmp-{dead}-1", $"prefs.json.bak.tmp-{dead}-2"];
        // Each name is kept for a different reason: the first belongs to this living process, the
        // second has no number where the process id should be, and the third does not start with
        // the store's file name.
        string[] kept = [$"prefs.json.tmp-{Environment.ProcessId}-999", "prefs.json.tmp-notapid-1", "other.tmp-1-1"];
        foreach (var n in stale.Concat(kept)) File.WriteAllText(Path.Combine(folder.Path, n), "half a write");

        using (var store = folder.Open()) Assert.Equal(3, store.GetInt("Level"));

        // Cleaning up is routine, so it must not add a log line.
        Assert.Empty(folder.Log.Lines);
        var names = folder.Names();
        foreach (var n in stale) Assert.DoesNotContain(n, names);
        foreach (var n in kept) Assert.Contains(n, names);
    }

    /// <summary>
    /// Runs the system's "true" command, which exits at once, and waits for it, so the returned id
    /// belonged to a process that has ended.
    /// </summary>
    static int DeadProcessId()
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        p.WaitForExit();
        return p.Id;
    }
}
