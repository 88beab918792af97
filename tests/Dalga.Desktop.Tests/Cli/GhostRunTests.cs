using System.Text.Json;

namespace Dalga.Desktop.Tests.Cli;

/// <summary>Best results and ghosts in headless, scripted runs: kept in the data folder, raced by the autopilot, shown in the dump.</summary>
public class GhostRunTests
{
    [Fact]
    public void A_scripted_level_leaves_its_best_in_the_data_folder_and_the_next_run_races_its_ghost_in_the_dump()
    {
        using var run = new RunFixture()
            .File("finish.txt", "autopilot level\nwait 40\nexpect /Canvas/oyunbittiPanel active true\nexpect /RecordResult/NewBest active true\n")
            .File("race.txt", "autopilot level\nwait 8\n");
        string[] level = ["--headless", "--scene", "Game", "--set", "LevelButton=2", "--set", "Level=2"];

        Assert.True(run.Run([.. level, "--script", run.PathOf("finish.txt")]) == 0, run.Error.ToString());
        using (var best = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "best.json"))))
            Assert.True(best.RootElement.GetProperty("levels").GetProperty("2").GetProperty("score").GetInt32() > 0);
        Assert.True(File.Exists(Path.Combine(run.DataDir, "ghost-2.bin")));

        var state = run.PathOf("state.json");
        Assert.True(run.Run([.. level, "--script", run.PathOf("race.txt"), "--dump-state", state]) == 0, run.Error.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        JsonElement? ghost = null;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.GetProperty("path").GetString() == "/Ghost") ghost = o.GetProperty("ghost");
        Assert.NotNull(ghost);
        Assert.True(ghost.Value.GetProperty("sailing").GetBoolean());
        Assert.Equal("2", ghost.Value.GetProperty("level").GetString());
        // The same autopilot on the same boat sails the ghost's own course: level with it, to the step.
        Assert.Equal(0f, ghost.Value.GetProperty("gapSeconds").GetSingle(), 0.05f);
    }
}
