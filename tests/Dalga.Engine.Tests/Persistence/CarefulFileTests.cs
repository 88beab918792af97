/*
 * Exercises CarefulFile's reading, writing, name comparison and excerpting against real entries on
 * disk. xUnit builds a new instance for every case, so each one starts with its own temporary
 * folder and Dispose removes it. A refusal test puts an awkward entry at a path, records the
 * exception the call throws and checks its wording; the write tests then also check that the entry
 * is still what it was. Calls that could block on a FIFO go through WithoutHanging.
 */
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Tests.Persistence;

/// <summary>
/// The one way the game reads and writes files, against names that are not plain files: a FIFO (which blocked the
/// start for good), a link to /dev/zero (read until the memory ran out), a folder, a file far too big, bytes that are
/// not UTF-8; and for writes, links, FIFOs and device nodes that a rename would have replaced.
/// </summary>
public sealed class CarefulFileTests : IDisposable
{
    readonly TempFolder _folder = new("dalga-careful");

    public void Dispose() => _folder.Dispose();

    string At(string name) => _folder.Combine(name);

    // A read that would block on a FIFO must fail the test instead of hanging the suite.
    static T WithoutHanging<T>(Func<T> read)
    {
        // An exception leaving the delegate would surface from Wait wrapped in an
        // AggregateException, so callers put Record.Exception inside the delegate and get the
        // exception back as an ordinary result. On a timeout the blocked thread is not stopped,
        // only abandoned.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the read blocked");
        return task.Result;
    }

    /// <summary>
    /// Puts one kind of entry at the fixed name "input" and returns its path. A kind without its
    /// own case becomes the text of a plain file, so a misspelt kind yields a readable file instead
    /// of an error here.
    /// </summary>
    string Make(string kind)
    {
        string path = At("input");
        switch (kind)
        {
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too big": File.WriteAllBytes(path, new byte[2048]); break;
            // 0xFF can occur nowhere in UTF-8. It follows two good letters, so the expected
            // message names byte 2, an offset counted from zero.
            case "not UTF-8": File.WriteAllBytes(path, [(byte)'o', (byte)'k', 0xFF, (byte)'\n']); break;
            // ED A0 80 is U+D800 written in the three-byte pattern, which UTF-8 forbids for
            // surrogates. The sequence begins after one letter, hence byte 1 in the message.
            case "a lone surrogate": File.WriteAllBytes(path, [(byte)'a', 0xED, 0xA0, 0x80]); break;
            case "missing": break;
            default: File.WriteAllText(path, kind); break;
        }
        return path;
    }

    [SpecialFileTheory]
    [InlineData("fifo", "is a FIFO (named pipe), not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("too big", "is 2 KB long, more than a test file may be (1 KB)")]
    [InlineData("not UTF-8", "is not UTF-8 text (byte 2 cannot be read), so it is not a test file")]
    [InlineData("a lone surrogate", "is not UTF-8 text (byte 1 cannot be read)")]
    public void A_name_that_is_not_a_plain_text_file_is_refused_at_once_in_words(string kind, string expected)
    {
        string path = Make(kind);

        // The limit of 1024 bytes is what the "too big" file of 2048 exceeds, reported as 2 KB
        // against 1 KB.
        var e = WithoutHanging(() => Record.Exception(() => CarefulFile.ReadAllText(path, 1024, "test file")));

        // A read that succeeds leaves e null, which matches neither type, so it fails here too.
        Assert.True(e is IOException or InvalidDataException, $"{kind}: {e}");
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_plain_file_is_read_whole_and_a_missing_one_is_told_apart()
    {
        // The first three bytes are the UTF-8 byte order mark; the expected text below lacks it,
        // so ReadAllText has to drop it.
        File.WriteAllBytes(At("text"), [0xEF, 0xBB, 0xBF, .. "frames 3\nwait 1"u8]);
        Assert.Equal("frames 3\nwait 1", CarefulFile.ReadAllText(At("text"), 1024, "script"));
        Assert.Throws<FileNotFoundException>(() => CarefulFile.ReadAllBytes(At("nothing"), 1024, "script"));
        // Here the parent folders are missing as well, and either exception type counts as "not
        // there".
        var deep = Record.Exception(() => CarefulFile.ReadAllBytes(At("no/such/folder/file"), 1024, "script"));
        Assert.True(deep is FileNotFoundException or DirectoryNotFoundException, deep?.ToString());
    }

    // target kind, expected fragment. The precious file behind a link must come through untouched, and a FIFO or a
    // folder must still be what it was: a rename over it would have replaced it.
    [SpecialFileTheory]
    [InlineData("link", "is a symbolic link")]
    [InlineData("fifo", "is a FIFO")]
    [InlineData("folder", "is a folder")]
    public void A_write_never_goes_through_a_link_nor_onto_a_special_file(string kind, string expected)
    {
        File.WriteAllText(At("precious"), "the player's own");
        string target = At("target");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(target, At("precious")); break;
            case "fifo": SpecialFiles.MakeFifo(target); break;
            default: Directory.CreateDirectory(target); break;
        }
        string before = SpecialFiles.KindOf(target);

        var replacing = Record.Exception(() => CarefulFile.WriteReplacing(target, "dump"u8));
        // Opening a FIFO for writing waits until a reader appears, hence the time limit.
        // Truncation is asked for because following the link would then empty the precious file,
        // which the last checks would notice.
        var inPlace = WithoutHanging(() => Record.Exception(() => CarefulFile.OpenForWriting(target, FileAccess.Write, truncate: true).Dispose()));

        foreach (var e in new[] { replacing, inPlace })
        {
            Assert.IsAssignableFrom<IOException>(e);
            Assert.Contains(expected, e!.Message);
        }
        Assert.Equal(before, SpecialFiles.KindOf(target));
        Assert.Equal("the player's own", File.ReadAllText(At("precious")));
        // A refused replacement must not leave a temporary file beside the target either.
        Assert.DoesNotContain(_folder.Names(), n => n.Contains(".tmp", StringComparison.Ordinal));
    }

    [SpecialFileFact(needsDevices: true)]
    public void A_device_node_is_never_replaced_nor_written()
    {
        string node = SpecialFiles.MakeNullDevice(At("null"));

        Assert.Contains("is a character device", Assert.IsAssignableFrom<IOException>(Record.Exception(() => CarefulFile.WriteReplacing(node, "dump"u8))).Message);
        Assert.Contains("is a character device", Assert.IsAssignableFrom<IOException>(Record.Exception(() => CarefulFile.OpenForWriting(node, FileAccess.Write, truncate: true))).Message);
        // Had a rename replaced the node, a regular file would now stand under its name.
        Assert.Equal("character special file", SpecialFiles.KindOf(node));
    }

    [SpecialFileFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_rewritten_file_keeps_the_permissions_the_player_gave_it()
    {
        string replaced = At("dump.json"), appended = At("game.log");
        foreach (var f in new[] { replaced, appended })
        {
            File.WriteAllText(f, "old");
            // Owner-only access differs from what a newly created file commonly gets, so a
            // replacement that forgot to copy the mode would show.
            File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        CarefulFile.WriteReplacing(replaced, "new"u8);
        using (var log = CarefulFile.OpenForWriting(appended, FileAccess.Write, truncate: true)) log.Write("new"u8);

        foreach (var f in new[] { replaced, appended })
        {
            Assert.Equal("new", File.ReadAllText(f));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f));
        }
    }

    // How the same file may be named: the guard against writing over the game's own files decides on these.
    [SpecialFileTheory]
    [InlineData("data/prefs.json", "data/sub/../prefs.json", true)]
    [InlineData("data/prefs.json", "linked/prefs.json", true)]
    [InlineData("data/prefs.json", "hardlink.json", true)]
    [InlineData("data/prefs.json", "alias.json", true)]
    [InlineData("data/new.json", "linked/new.json", true)]
    [InlineData("data/new.json", "linked/sub/../new.json", true)]
    [InlineData("data/prefs.json", "data/prefs.json.bak", false)]
    [InlineData("data/prefs.json", "hardlink-copy.json", false)]
    public void Two_names_are_the_same_file_when_they_reach_the_same_file(string a, string b, bool same)
    {
        // data/new.json is deliberately never created: two names for a file that does not exist
        // yet must still be matched through their folders. The separate files all hold the same
        // "{}", so equal content cannot pass for identity.
        Directory.CreateDirectory(At("data/sub"));
        File.WriteAllText(At("data/prefs.json"), "{}");
        File.WriteAllText(At("data/prefs.json.bak"), "{}");
        File.WriteAllText(At("hardlink-copy.json"), "{}");
        Directory.CreateSymbolicLink(At("linked"), At("data"));
        File.CreateSymbolicLink(At("alias.json"), At("data/prefs.json"));
        MakeHardLink(At("data/prefs.json"), At("hardlink.json"));

        Assert.Equal(same, CarefulFile.SameFile(At(a), At(b)));
        // The answer may not depend on which name comes first.
        Assert.Equal(same, CarefulFile.SameFile(At(b), At(a)));
    }

    /// <summary>
    /// Without -s, ln gives the existing file a second name, with no link to resolve. The file must
    /// therefore exist first, and a failed ln stops the test here.
    /// </summary>
    static void MakeHardLink(string existing, string name)
    {
        using var p = System.Diagnostics.Process.Start("ln", new[] { existing, name });
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [InlineData("Up", "'Up'")]
    [InlineData("password=hunter2 and more of the file", "'password=hunter2 and mor…'")]
    [InlineData("line\nbreak\r", "'line\\u000abreak\\u000d'")]
    [InlineData("it's \\ here", "'it\\'s \\\\ here'")]
    [InlineData("şğüİ", "'şğüİ'")]
    public void An_excerpt_is_short_escaped_and_one_line(string text, string expected)
    {
        Assert.Equal(expected, CarefulFile.Excerpt(text));
        // Not in the table: an attribute cannot carry a lone surrogate.
        Assert.Equal("'\\ud800x'", CarefulFile.Excerpt("\ud800x"));
    }
}
