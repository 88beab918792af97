using System.Text.Json;
using Dalga.Engine.Content;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>
/// The chase levels through the real program: the pursuer's speed per saved level keys as the state dump shows
/// it, its aim at the boat, a volume of another tag that it runs through, and each chase level played to its
/// result by the autopilot script.
/// </summary>
public class ChaseCommandLineTests
{
    const string Pursuer = "/Leveller/Level21/Takip";

    // The shipped scenes with level 21's group on from the start, so its pursuer runs whatever level the keys choose.
    static RunFixture WithLevel21Running()
    {
        var run = new RunFixture();
        CopyFolder(FileSceneProvider.DefaultRoot, run.ScenesDir);
        var game = Path.Combine(run.ScenesDir, "Game.json");
        var text = File.ReadAllText(game);
        const string Group = "{\"name\": \"Level21\", \"active\": false,";
        Assert.Contains(Group, text);
        File.WriteAllText(game, text.Replace(Group, "{\"name\": \"Level21\", \"active\": true,", StringComparison.Ordinal));
        return run;
    }

    // Siblings may share a name (the minimap's markers do); the first of a path is enough here.
    static Dictionary<string, JsonElement> Objects(JsonDocument doc)
    {
        var byPath = new Dictionary<string, JsonElement>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) byPath.TryAdd(o.GetProperty("path").GetString()!, o);
        return byPath;
    }

    static Vector3 Vec(JsonElement e)
    {
        var a = e.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a[2]);
    }

    [Theory]
    [InlineData(13, 20, 18f)]
    [InlineData(21, 22, 24f)]
    [InlineData(19, 19, 21f)]   // lower than level 18's
    [InlineData(5, 9, 10f)]     // a level without a chase keeps the start speed
    [InlineData(16, 15, 10f)]   // a chosen level above the unlocked one changes nothing
    public void The_dump_shows_the_pursuer_s_speed_for_the_saved_level_and_its_aim_at_the_boat(int levelButton, int level, float speed)
    {
        using var run = WithLevel21Running();
        var state = run.PathOf("state.json");
        var args = new List<string> { "--headless", "--scenes-dir", run.ScenesDir, "--scene", "Game", "--frames", "30", "--dump-state", state };
        args.AddRange(new[] { "--set", $"LevelButton={levelButton}", "--set", $"Level={level}" });

        Assert.True(run.Run(args.ToArray()) == 0, run.Error.ToString());

        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        var objects = Objects(doc);
        var agent = objects[Pursuer].GetProperty("agent");
        Assert.Equal(speed, agent.GetProperty("speed").GetSingle());
        Assert.True(Vector3.Distance(Vec(objects["/Racer"].GetProperty("position")), Vec(agent.GetProperty("destination"))) < 0.01f);
        Assert.True(Vec(agent.GetProperty("velocity")).Length() > 1f, "the pursuer is under way");
    }

    [Fact]
    public void A_pursuer_running_through_a_volume_of_another_tag_catches_nothing()
    {
        // Level 13's pursuer is put on the level's own pickup volume ("13Canta"), far from the boat.
        using var run = new RunFixture().File("through.txt", "frames 2\nteleport /Leveller/Level13/Takip 390 0 640\nframes 10\n"
            + "expect /Canvas/FailedPanel active false\nexpect /Leveller active true\nexpect /Canvas/Minimap active true\n");
        var state = run.PathOf("state.json");
        var log = run.PathOf("run.log");

        int code = run.Run("--headless", "--scene", "Game", "--set", "LevelButton=13", "--set", "Level=13",
            "--script", run.PathOf("through.txt"), "--dump-state", state, "--log", log);

        Assert.True(code == 0, run.Error.ToString());
        Assert.DoesNotContain("reklam burada çıkacak", File.ReadAllLines(log));
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal(1f, doc.RootElement.GetProperty("timeScale").GetSingle());
    }

    [Theory]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    public void The_autopilot_script_plays_a_chase_level_to_its_result(int level)
    {
        using var run = new RunFixture();
        var script = Path.Combine(RepoRoot(), "docs", "scripts", "play-chase.txt");
        var log = run.PathOf("run.log");

        var prefs = run.PathOf("prefs.json");
        int code = run.Run("--headless", "--scene", "Game", "--set", $"LevelButton={level}", "--set", $"Level={level}",
            "--script", script, "--log", log, "--seed", "3", "--dump-prefs", prefs);

        Assert.True(code == 0, run.Error.ToString());
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain("reklam burada çıkacak", lines);
        // Every chase level unlocks the next; the last one records the game as finished.
        Assert.Matches($"\"Level\":\\s*\\{{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*{level + 1}\\b", File.ReadAllText(prefs));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dalga.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
