/*
 * Runs the game's command line headless, each test in its own RunFixture, and judges it by the
 * exit code and the files it leaves: state dump, log, preferences and data folder. The error text
 * is passed as the assertion message, so a failed run shows its reason.
 */
using System.Text.Json;
using Dalga.Desktop.Tests.Cli;

namespace Dalga.Desktop.Tests.Menus;

public class FirstRunTests
{
    [Fact]
    public void The_plain_run_command_opens_the_menu_on_its_home_page_on_a_fresh_machine()
    {
        using var run = new RunFixture();
        var state = run.PathOf("state.json");
        int code = run.Run("--headless", "--frames", "10", "--dump-state", state);
        Assert.True(code == 0, run.Error.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(state));
        Assert.Equal("Home", doc.RootElement.GetProperty("scene").GetString());
        var active = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("activeSelf").GetBoolean())
            .Select(o => o.GetProperty("path").GetString()).ToHashSet();
        // Pages are siblings under the canvas and are told apart by their own active flag, so
        // exactly the home page among these may be listed.
        Assert.Contains("/Canvas/HomeCanvas", active);
        foreach (var page in new[] { "StageCanvas", "LevelCanvas", "ShopCanvas", "SettingsCanvas" })
            Assert.DoesNotContain("/Canvas/" + page, active);
        // A fresh machine gets no settings file until the player changes something.
        Assert.False(File.Exists(Path.Combine(run.DataDir, "settings.json")));
    }

    [Fact]
    public void A_damaged_settings_file_gives_the_defaults_with_one_log_line_and_the_run_goes_on()
    {
        using var run = new RunFixture();
        Directory.CreateDirectory(run.DataDir);
        // The JSON breaks off before the value of masterVolume, so it cannot be parsed.
        File.WriteAllText(Path.Combine(run.DataDir, "settings.json"), "{ \"format\": 1, \"masterVolume\": ");
        var log = run.PathOf("run.log");
        int code = run.Run("--headless", "--frames", "5", "--log", log);
        Assert.True(code == 0, run.Error.ToString());
        var lines = File.ReadAllLines(log);
        Assert.Single(lines, l => l.Contains("settings", StringComparison.OrdinalIgnoreCase));
        // The unreadable file is kept under a new name, once, and not simply lost.
        Assert.Single(Directory.GetFiles(run.DataDir, "settings.json.corrupt-*"));
    }

    [Fact]
    public void The_first_session_script_plays_from_the_menu_through_levels_1_and_2_and_back_headless()
    {
        using var run = new RunFixture();
        // Five levels up from the build output folder is the repository root, so the script is
        // read from docs and not from a copy beside the tests.
        var script = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "scripts", "first-session.txt");
        var prefs = run.PathOf("prefs.json");
        int code = run.Run("--headless", "--seed", "5", "--script", Path.GetFullPath(script), "--dump-prefs", prefs);
        Assert.True(code == 0, run.Error.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllText(prefs));
        int Int(string key) => doc.RootElement.GetProperty(key).GetProperty("value").GetInt32();
        // Finishing levels 1 and 2 leaves Level at 3, the next one open, while LevelButton still
        // holds 2, the last one started.
        Assert.Equal(3, Int("Level"));
        Assert.Equal(2, Int("LevelButton"));
        Assert.Equal(100, Int("FreeGames"));
        // Only the sign is checked, so the test does not depend on the exact amount earned.
        Assert.True(Int("ToplamPara") > 0);
    }
}
