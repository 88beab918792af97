/*
 * Launches the game as a process with its own data folder and judges it from outside, by exit
 * code, standard error, log and screenshot. Each test writes the file that matters, saved settings
 * or a faulty scene, before the launch, since the game reads it while starting.
 */
namespace Dalga.Desktop.Tests.Window;

/// <summary>The real start in a window: what the window opens with and what a refused first scene prints.</summary>
public class StartInWindowTests
{
    [WindowFact]
    public void A_saved_fullscreen_is_taken_up_before_the_first_frame_is_shown()
    {
        using var folder = new TempFolder("dalga-start-window");
        string data = Path.Combine(folder.Path, "data"), shot = Path.Combine(folder.Path, "shot.png");
        Directory.CreateDirectory(data);
        // The saved setting has to win over the 800x600 given on the command line below.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"format\": 1, \"fullscreen\": true }");

        var (code, _, stderr) = WindowRun.Game(TimeSpan.FromSeconds(120),
            "--scene", "Sandbox", "--width", "800", "--height", "600", "--frames", "3", "--data-dir", data, "--screenshot", shot);

        Assert.True(code == 0, stderr);
        var image = PngImage.Read(shot);
        // The window was asked for at 800x600; fullscreen fills the screen (1280x720 under Xvfb).
        Assert.True(image.Width > 800 || image.Height > 600, $"the first frames were {image.Width}x{image.Height}, not fullscreen");
    }

    [WindowFact]
    public void A_refused_first_scene_is_one_line_on_standard_error_though_the_window_opens_beside_its_load()
    {
        using var folder = new TempFolder("dalga-start-window");
        string scenes = Path.Combine(folder.Path, "scenes"), data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(scenes);
        // FillAmount is given a word where a number belongs, so the JSON itself parses and the
        // refusal comes from reading the component's field.
        File.WriteAllText(Path.Combine(scenes, "Broken.json"),
            """{ "format": 1, "objects": [ { "name": "A", "components": [ { "type": "Image", "FillAmount": "half" } ] } ] }""");

        var (code, _, stderr) = WindowRun.Game(TimeSpan.FromSeconds(120), "--scenes-dir", scenes, "--scene", "Broken", "--data-dir", data);

        Assert.True(code == 2, $"exit {code}: {stderr}");
        // Empty entries are dropped so that the newline ending the message doesn't count as a
        // second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"standard error held {lines.Length} lines: {stderr}");
        var line = lines[0];
        Assert.StartsWith("error: scene 'Broken' couldn't be loaded: ", line);
        Assert.Contains("Image.FillAmount", line);
        // The log must name the same field. The test never creates the data folder here, so the
        // game has to do so even when the scene is refused.
        Assert.Contains(File.ReadAllLines(Path.Combine(data, "dalga.log")), l => l.Contains("Image.FillAmount", StringComparison.Ordinal));
    }
}
