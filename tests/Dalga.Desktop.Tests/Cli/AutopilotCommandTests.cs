/*
 * Drives the game's command line headless with one-line or short scripts written to a fixture's
 * folder, and judges each run by its exit code and by what it leaves behind. The playing tests
 * start from saved level keys given with --set, let the script play, then read the keys back from
 * the JSON that --dump-prefs writes. The theory feeds malformed autopilot lines instead and reads
 * the error text.
 */
namespace Dalga.Desktop.Tests.Cli;

/// <summary>The script command "autopilot": a script plays the shipped mission scene through the real game.</summary>
public class AutopilotCommandTests
{
    [Fact]
    public void A_script_plays_level_two_to_its_result_and_stops_there()
    {
        using var f = new RunFixture();
        f.File("play.txt", "autopilot level\nwait 45\nexpect /Canvas/oyunbittiPanel active true\nexpect /Canvas/FailedPanel active false\n");
        int code = f.Run("--headless", "--scene", "Game", "--set", "LevelButton=2", "--set", "Level=2", "--script", f.PathOf("play.txt"),
            "--dump-prefs", f.PathOf("prefs.json"));
        Assert.True(code == 0, f.Error.ToString());
        var prefs = File.ReadAllText(f.PathOf("prefs.json"));
        Assert.Contains("\"Level\"", prefs);
        // Level was set to 2, so a 3 here shows the win was saved. The closing quote after Level
        // keeps the LevelButton entry from matching.
        Assert.Matches("\"Level\":\\s*\\{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*3", prefs);
    }

    [Fact]
    public void With_on_it_goes_on_to_the_next_level_by_the_result_s_next_button()
    {
        using var f = new RunFixture();
        // No expect lines here: the proof is LevelButton, the chosen level, having moved from 2 to
        // 3.
        f.File("play.txt", "autopilot on\nwait 40\nautopilot off\n");
        int code = f.Run("--headless", "--scene", "Game", "--set", "LevelButton=2", "--set", "Level=2", "--script", f.PathOf("play.txt"),
            "--dump-prefs", f.PathOf("prefs.json"));
        Assert.True(code == 0, f.Error.ToString());
        var prefs = File.ReadAllText(f.PathOf("prefs.json"));
        Assert.Matches("\"LevelButton\":\\s*\\{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*3", prefs);
    }

    [Fact]
    public void Clumsy_plays_level_three_as_a_newcomer_and_finishes_it()
    {
        using var f = new RunFixture();
        f.File("play.txt", "autopilot level clumsy fast-ads\nwait 60\nexpect /Canvas/oyunbittiPanel active true\n");
        int code = f.Run("--headless", "--scene", "Game", "--set", "LevelButton=3", "--set", "Level=3", "--script", f.PathOf("play.txt"),
            "--dump-prefs", f.PathOf("prefs.json"));
        Assert.True(code == 0, f.Error.ToString());
        Assert.Matches("\"Level\":\\s*\\{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*4", File.ReadAllText(f.PathOf("prefs.json")));
    }

    /// <summary>
    /// The word clumsy can be the mode or an option, so "clumsy clumsy" counts as given twice. A
    /// word too many gets the same usage text as no words at all, while an unknown word within the
    /// allowed count is named in the message.
    /// </summary>
    [Theory]
    [InlineData("autopilot", "autopilot on|double|level|clumsy|off [clumsy] [fast-ads]")]
    [InlineData("autopilot maybe", "must be on or double or level or clumsy or off, not 'maybe'")]
    [InlineData("autopilot on now", "an autopilot option must be clumsy or fast-ads, not 'now'")]
    [InlineData("autopilot off fast-ads", "off takes no options")]
    [InlineData("autopilot clumsy clumsy", "clumsy is given twice")]
    [InlineData("autopilot level fast-ads fast-ads", "fast-ads is given twice")]
    [InlineData("autopilot on clumsy fast-ads extra", "autopilot on|double|level|clumsy|off [clumsy] [fast-ads]")]
    public void A_bad_autopilot_line_stops_the_run_before_it_starts(string line, string says)
    {
        using var f = new RunFixture();
        f.File("bad.txt", line + "\n");
        int code = f.Run("--headless", "--scene", "Game", "--script", f.PathOf("bad.txt"));
        Assert.Equal(2, code);
        Assert.Contains("bad.txt line 1", f.Error.ToString());
        Assert.Contains(says, f.Error.ToString());
    }
}
