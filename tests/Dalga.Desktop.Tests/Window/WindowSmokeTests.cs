namespace Dalga.Desktop.Tests.Window;

public class WindowSmokeTests
{
    [WindowFact]
    public void The_game_opens_its_window_and_saves_a_screenshot_with_a_real_picture()
    {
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

            var lines = File.ReadAllLines(log);
            Assert.DoesNotContain(lines, l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("couldn't", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
            Assert.DoesNotContain("error", stderr, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [WindowFact]
    public void A_window_that_cannot_be_opened_ends_the_run_with_code_1_and_one_line()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var dll = Path.Combine(AppContext.BaseDirectory, "Dalga.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--scene", "Showcase", "--frames", "5", "--data-dir", Path.GetTempPath() }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(err.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
    }
}
