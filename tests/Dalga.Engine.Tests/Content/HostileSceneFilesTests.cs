/*
 * Builds a real folder on disk with one good scene and one damaged one, then checks that
 * FileSceneProvider refuses the damaged scene with a message that points at the cause. Refusal
 * loads a scene and returns that message, and SceneNames scans the folder; both work on another
 * thread with a limit of 60 seconds, so a blocked read fails the test instead of stalling the run.
 * xUnit creates a new instance for each test case, so the constructor and Dispose give each case
 * its own folder.
 */
using System.Text;
using Dalga.Engine.Content;
using Dalga.Engine.Core;

namespace Dalga.Engine.Tests.Content;

/// <summary>Scene folders holding bytes that are not text, things that are not files, and numbers beyond the world.</summary>
public sealed class HostileSceneFilesTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "dalga-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileSceneFilesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "parts"));
        Write("Good.json", """{ "format": 1, "objects": [ { "name": "Sea" } ] }""");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind without failing
        // the test.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    void Write(string name, string text) => File.WriteAllText(Path.Combine(_root, name), text);

    void WriteBytes(string name, string text, byte marker)
    {
        // "#" in the text stands for one byte that no UTF-8 text holds.
        var bytes = Encoding.UTF8.GetBytes(text);
        // Only the first "#" is replaced, and the text must contain one: without it the index is
        // -1 and the next line throws.
        int at = Array.IndexOf(bytes, (byte)'#');
        bytes[at] = marker;
        File.WriteAllBytes(Path.Combine(_root, name), bytes);
    }

    /// <summary>Loads <paramref name="scene"/> and returns the refusal's text, with a bound on a hang.</summary>
    async Task<string> Refusal(string scene)
    {
        var load = Task.Run(() =>
        {
            using var engine = TestEngine.Create(new FileSceneProvider(_root), rethrow: false);
            string? message = null;
            // Keeps the first message if several arrive. If none does, the method returns an empty
            // text, which the callers' checks reject.
            engine.SceneLoadFailed += (_, m) => message ??= m;
            Assert.False(engine.LoadSceneNow(scene));
            return message ?? "";
        });
        // The limit ends only the waiting; a load that is truly stuck keeps its thread.
        return await load.WaitAsync(TimeSpan.FromSeconds(60));
    }

    async Task<IReadOnlyList<string>> SceneNames()
        => await Task.Run(() => new FileSceneProvider(_root).SceneNames()).WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>
    /// 0xFF and 0xC0 occur nowhere in UTF-8. 0xED opens a sequence of three bytes, so the quotation
    /// mark right after it makes the text invalid.
    /// </summary>
    public static TheoryData<string, byte> NotUtf8 => new()
    {
        { """{ "format": 1, "include": "parts/#.json" }""", 0xFF },
        { """{ "format": 1, "include": [ "parts/a#.json" ] }""", 0xC0 },
        { """{ "format": 1, "objects": [ { "name": "Level", "include": "parts/#" } ] }""", 0xED },
    };

    [Theory]
    [MemberData(nameof(NotUtf8))]
    public async Task An_include_that_is_not_utf8_is_refused_naming_its_file_and_spares_the_folder_scan(string text, byte marker)
    {
        WriteBytes("Bad.json", text, marker);

        var names = await SceneNames();
        Assert.Contains("Good", names);
        // Asking for a scene that does not exist must answer false, not throw because of the bad
        // file next to it.
        Assert.False(new FileSceneProvider(_root).HasScene("Nope"));

        var refusal = await Refusal("Bad");
        Assert.StartsWith("Bad.json", refusal);
        Assert.Contains("not valid UTF-8", refusal);
    }

    [Fact]
    public async Task A_fifo_as_an_included_file_is_refused_without_waiting_on_it()
    {
        Write("Piped.json", """{ "format": 1, "include": "parts/pipe.json" }""");
        // Opening a pipe for reading normally waits for a writer, and here none ever comes.
        Persistence.OddStoreFilesTests.MakeFifo(Path.Combine(_root, "parts", "pipe.json"));

        Assert.Contains("Piped", await SceneNames());
        var refusal = await Refusal("Piped");
        Assert.StartsWith("parts/pipe.json", refusal);
        Assert.Contains("not a regular file", refusal);
    }

    /// <summary>
    /// One number out of range is enough, as in [4, 4, 2e6], and the message repeats it as written
    /// in the file.
    /// </summary>
    public static TheoryData<string, string> BeyondTheWorld => new()
    {
        { """{ "name": "Far", "position": [1e20, 0, 0] }""", "object /Far, position: 1e20 is outside the world" },
        { """{ "name": "Far", "position": [0, 0, -6.9e10] }""", "object /Far, position: -6.9e10 is outside the world" },
        { """{ "name": "Big", "components": [ { "type": "SphereCollider", "Radius": 1e20 } ] }""", "SphereCollider.Radius: 1e20 is outside the world" },
        { """{ "name": "Wide", "components": [ { "type": "BoxCollider", "Size": [4, 4, 2e6] } ] }""", "BoxCollider.Size: 2e6 is outside the world" },
    };

    [Theory]
    [MemberData(nameof(BeyondTheWorld))]
    public async Task Numbers_beyond_the_world_are_refused_with_a_clear_line(string obj, string expected)
    {
        Write("Far.json", $$"""{ "format": 1, "objects": [ {{obj}} ] }""");
        var refusal = await Refusal("Far");
        Assert.Contains(expected, refusal);
    }
}
