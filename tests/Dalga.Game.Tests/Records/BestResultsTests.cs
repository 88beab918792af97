using System.Text;
using Dalga.Game.records;

namespace Dalga.Game.Tests.Records;

/// <summary>The table of best results: what counts as beating it, and what its file accepts.</summary>
public class BestResultsTests
{
    // Kept (stars, score) before, the finish, whether it beats the best, and what is kept after.
    public static TheoryData<int?, int?, int, int, bool, int, int> Finishes() => new()
    {
        { null, null, 1, 0, true, 1, 0 },     // a first finish is always the best so far
        { 2, 500, 2, 500, false, 2, 500 },    // the same again beats nothing
        { 2, 500, 1, 300, false, 2, 500 },    // a worse run keeps the best
        { 2, 500, 2, 515, true, 2, 515 },     // one more second left
        { 2, 500, 3, 480, true, 3, 500 },     // more stars at a lower score: each is kept at its highest
        { 3, 900, 1, 0, false, 3, 900 },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_finish_beats_the_best_only_with_more_stars_or_a_higher_score(int? stars, int? score, int newStars, int newScore, bool beats, int keptStars, int keptScore)
    {
        var best = new BestResults();
        if (stars is not null) best.Record("7", stars.Value, score!.Value);

        Assert.Equal(beats, best.Record("7", newStars, newScore));
        Assert.Equal(new BestResult(keptStars, keptScore), best.Get("7"));
    }

    [Fact]
    public void The_file_gives_back_every_level_and_free_play()
    {
        var best = new BestResults();
        best.Record("1", 3, 450);
        best.Record("21", 1, 15);
        best.Record(BestResults.FreePlay, 0, 600);

        Assert.True(BestResults.TryParse(best.ToBytes(), out var back, out var reason), reason);
        Assert.Equal(3, back.Count);
        Assert.Equal(new BestResult(3, 450), back.Get("1"));
        Assert.Equal(new BestResult(1, 15), back.Get("21"));
        Assert.Equal(new BestResult(0, 600), back.Get(BestResults.FreePlay));
    }

    public static TheoryData<byte[], string> Damaged() => new()
    {
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-best\", \"version\": 1, \"levels\": {\"4\": {\"stars\": 2, \"score\""), "not valid JSON" },
        { [0x7B, 0xFF, 0xFE, 0x7D], "not valid" },
        { Encoding.UTF8.GetBytes("[]"), "not a JSON object" },
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-prefs\", \"version\": 1, \"levels\": {}}"), "not a dalga-best file" },
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-best\", \"version\": 9, \"levels\": {}}"), "not version 1" },
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-best\", \"version\": 1, \"levels\": {\"22\": {\"stars\": 1, \"score\": 5}}}"), "does not exist" },
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-best\", \"version\": 1, \"levels\": {\"3\": {\"stars\": 4, \"score\": 5}}}"), "stars from 0 to 3" },
        { Encoding.UTF8.GetBytes("{\"format\": \"dalga-best\", \"version\": 1, \"levels\": {\"3\": {\"stars\": 1, \"score\": -5}}}"), "score of at least 0" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_the_reason_in_words(byte[] bytes, string reason)
    {
        Assert.False(BestResults.TryParse(bytes, out var results, out var why));
        Assert.Contains(reason, why);
        Assert.Equal(0, results.Count);
    }

    [Fact]
    public void A_damaged_file_on_disk_is_set_aside_in_one_line_and_the_results_start_afresh()
    {
        using var folder = new TempFolder();
        folder.Write("best.json", "{\"format\": \"dalga-best\", \"version\": 1, \"levels\": {\"2\": ");
        folder.Write("prefs.json", "keep me");
        using (var engine = TestEngine.Create(recordsFolder: folder.Path))
        {
            var best = BestResultsFile.Load(engine);
            Assert.Equal(0, best.Count);
            var line = Assert.Single(engine.Log.Lines, l => l.Contains("best.json"));
            Assert.Contains("could not be read", line);
            Assert.DoesNotContain("\"levels\"", line);

            best.Record("2", 2, 300);
            BestResultsFile.Save(engine, best);
        }

        var names = folder.Names();
        Assert.Contains(names, n => n.StartsWith("best.json.corrupt-", StringComparison.Ordinal));
        Assert.Equal("keep me", File.ReadAllText(folder.Combine("prefs.json")));
        Assert.True(BestResults.TryParse(File.ReadAllBytes(folder.Combine("best.json")), out var saved, out var reason), reason);
        Assert.Equal(new BestResult(2, 300), saved.Get("2"));
    }

    // A name on the shelf that is not a plain file: a link (to a good file elsewhere, which must not be read
    // through nor written), a FIFO (which blocks the first read for good), a folder, a device node. Nothing is read
    // from it, no write replaces it, the reason names what it is, and the session keeps what it recorded.
    [SpecialFileTheory]
    [InlineData("best.json", "link", "is a symbolic link")]
    [InlineData("best.json", "fifo", "is a FIFO")]
    [InlineData("best.json", "folder", "is a folder")]
    [InlineData("ghost-3.bin", "link", "is a symbolic link")]
    [InlineData("ghost-3.bin", "fifo", "is a FIFO")]
    [InlineData("ghost-3.bin", "folder", "is a folder")]
    public void A_record_file_that_is_not_a_plain_file_is_neither_read_nor_replaced(string name, string kind, string reason)
        => NotAPlainFile(name, kind, reason);

    [SpecialFileTheory(needsDevices: true)]
    [InlineData("best.json", "is a character device")]
    [InlineData("ghost-3.bin", "is a character device")]
    public void A_record_file_that_is_a_device_node_is_neither_read_nor_replaced(string name, string reason)
        => NotAPlainFile(name, "device", reason);

    static void NotAPlainFile(string name, string kind, string reason)
    {
        using var folder = new TempFolder();
        string data = folder.Combine("data"), path = Path.Combine(data, name);
        Directory.CreateDirectory(data);
        var elsewhere = new BestResults();
        elsewhere.Record("5", 3, 700);
        var ghostElsewhere = new RunRecording("3", 7, 4);
        ghostElsewhere.Add(Vector3.One, Quaternion.Identity);
        byte[] precious = name == BestResults.FileName ? elsewhere.ToBytes() : ghostElsewhere.ToBytes();
        File.WriteAllBytes(folder.Combine("precious"), precious);
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, folder.Combine("precious")); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: SpecialFiles.MakeNullDevice(path); break;
        }
        string before = SpecialFiles.KindOf(path);
        string[] lines;

        using (var engine = TestEngine.Create(recordsFolder: data))
        {
            if (name == BestResults.FileName)
            {
                var best = WithoutHanging(() => BestResultsFile.Load(engine));
                Assert.Equal(0, best.Count);
                best.Record("2", 2, 300);
                BestResultsFile.Save(engine, best);
                engine.Records.Flush();
                Assert.Equal(new BestResult(2, 300), BestResultsFile.Load(engine).Get("2"));
            }
            else
            {
                Assert.Null(WithoutHanging(() => GhostStore.LoadAny(engine, "3")));
                var run = new RunRecording("3", 9, 4) { Score = 55 };
                run.Add(Vector3.UnitX, Quaternion.Identity);
                GhostStore.Save(engine, run);
                engine.Records.Flush();
                Assert.Equal(55, GhostStore.LoadAny(engine, "3")?.Score);
            }
            lines = engine.Log.Lines.ToArray();
        }

        Assert.Equal(precious, File.ReadAllBytes(folder.Combine("precious")));
        // Set aside under another name, or left where it was; either way it is still what it was.
        string? aside = Directory.GetFileSystemEntries(data, name + ".corrupt-*").SingleOrDefault();
        Assert.Equal(before, SpecialFiles.KindOf(aside ?? path));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data), e => e.Contains(".tmp", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(name, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }

    // A read that would block on a FIFO must fail the test instead of hanging the suite.
    static T WithoutHanging<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the read blocked");
        return task.Result;
    }
}
