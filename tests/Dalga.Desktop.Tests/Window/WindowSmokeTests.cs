/*
 * Runs the game as a separate process and judges it from outside, by its exit code, its standard
 * error, its log file and the pixels of the screenshot it saves. One test plays 150 frames of the
 * Showcase scene in a window and expects a real picture. The other takes the display variables out
 * of the child's environment and expects a short refusal. Both hand the run a temporary data
 * folder.
 */
namespace Dalga.Desktop.Tests.Window;

public class WindowSmokeTests
{
    [WindowFact]
    public void The_game_opens_its_window_and_saves_a_screenshot_with_a_real_picture()
    {
        // A missing display fails the test here, with the reason in the message, before a process
        // is started.
        Assert.True(WindowRun.Unavailable is null, $"The window test must run here but cannot: {WindowRun.Unavailable}");
        var dir = Directory.CreateTempSubdirectory("dalga-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "showcase.png");
            var log = Path.Combine(dir.FullName, "run.log");
            var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2),
                "--scene", "Showcase", "--frames", "150", "--data-dir", dir.FullName, "--log", log, "--screenshot", shot);
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            // Neither blank nor one colour: sky, sea, land, boats and the title give thousands of shades.
            Assert.True(png.DistinctColours() > 2000, $"only {png.DistinctColours()} colours");
            var top = png.At(640, 5);
            var bottom = png.At(640, 715);
            Assert.True(top.B > top.R, $"the sky at the top should be blue, not {top}");
            Assert.True(bottom.B > bottom.R && bottom.B > 60, $"the sea at the bottom should be blue, not {bottom}");
            // The outlined title (drawn from its own texture once it stands still) keeps a white face and a dark rim
            // over the sky: a wrong blend would grey the face, drop the rim or box it in black.
            int white = 0, rim = 0, black = 0;
            // The window of 320 by 110 pixels is centred on x = 640, the middle of the 1280-pixel
            // picture.
            for (int y = 30; y < 140; y++)
                for (int x = 480; x < 800; x++)
                {
                    var p = png.At(x, y);
                    if (p.R > 235 && p.G > 235 && p.B > 235) white++;
                    else if (p.R < 50 && p.G < 60 && p.B < 80) rim++;
                    // Counted apart from the chain above, so a pixel of 0, 0, 0 adds to both rim
                    // and black.
                    if (p.R < 3 && p.G < 3 && p.B < 3) black++;
                }
            Assert.True(white > 2000, $"only {white} white pixels in the title");
            Assert.True(rim > 1500, $"only {rim} outline pixels round the title");
            Assert.True(black < 50, $"{black} pure black pixels round the title");

            var lines = File.ReadAllLines(log);
            // Ordinal matching is case-sensitive; leaving off the first letter lets one search
            // catch both "Error" and "error".
            Assert.DoesNotContain(lines, l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("couldn't", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            Assert.DoesNotContain("error", stderr, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [WindowFact(Needs.DisplayVariable)]
    public void A_window_that_cannot_be_opened_ends_the_run_with_code_1_and_one_line()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        using var data = new TempFolder("dalga-window");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", data.Path }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, because a child that fills the error pipe would
        // otherwise block and never exit.
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        // Dropping empty entries removes the piece after the final newline, so "text\n" counts as
        // one line, while a stack trace would give several and fail.
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
    }
}
