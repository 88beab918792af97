namespace Dalga.Desktop.Tests.Window;

public class PaintWindowTests
{
    // The boat seen from the chase camera at the start of a mission: its hull fills the lower middle of the frame.
    static (int Magenta, int Red) HullPixels(string shot)
    {
        var png = PngImage.Read(shot);
        int magenta = 0, red = 0;
        for (int y = 380; y < 600; y++)
            for (int x = 500; x < 780; x++)
            {
                var p = png.At(x, y);
                if (p.R > 140 && p.B > 140 && p.G < 90) magenta++;
                else if (p.R > 140 && p.G < 90 && p.B < 90) red++;
            }
        return (magenta, red);
    }

    [WindowFact]
    public void A_hull_painted_in_the_shop_shows_in_the_next_mission_and_still_in_the_next_run_of_the_game()
    {
        Assert.True(WindowRun.Unavailable is null, $"The window test must run here but cannot: {WindowRun.Unavailable}");
        var dir = Directory.CreateTempSubdirectory("dalga-paint-");
        try
        {
            // No ad may fill: the level button shows a loaded interstitial over the very view this test reads.
            // Magenta: the hue bar five sixths down, then the top right corner of the square. Nothing else in the
            // world has that colour.
            var painted = Path.Combine(dir.FullName, "painted.png");
            var script = Path.Combine(dir.FullName, "paint.txt");
            File.WriteAllLines(script, new[]
            {
                "frames 5",
                "click /Canvas/HomeCanvas/ShopGiris", "frames 2",
                "click /Canvas/ShopCanvas/Views/Buttons0", "frames 2",
                "pointer down 1177 430", "pointer up 1177 430", "frames 2",
                "pointer down 1138 226", "pointer up 1138 226", "frames 2",
                "click /Canvas/ShopCanvas/ShopITHome", "frames 2",
                "click /Canvas/HomeCanvas/StageGiris", "frames 2",
                "click /Canvas/StageCanvas/LevelEkran", "frames 2",
                "click /Canvas/LevelCanvas/Button2", "frames 90",
                $"screenshot \"{painted}\"",
            });
            var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2),
                "--scene", "Home", "--data-dir", dir.FullName, "--set", "Level=2", "--script", script, "--ad", "FillRate=0");
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var (magenta, red) = HullPixels(painted);
            Assert.True(magenta > 1500 && red < 200, $"painted run: {magenta} magenta and {red} red hull pixels");

            // A new run of the game, straight into the same level: the paint was kept.
            var fresh = Path.Combine(dir.FullName, "fresh.png");
            (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2),
                "--scene", "Game", "--data-dir", dir.FullName, "--set", "LevelButton=2", "--frames", "90", "--screenshot", fresh, "--ad", "FillRate=0");
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            (magenta, red) = HullPixels(fresh);
            Assert.True(magenta > 1500 && red < 200, $"next run: {magenta} magenta and {red} red hull pixels");

            // A data folder without the saved paint still starts from the authored red.
            var other = Directory.CreateTempSubdirectory("dalga-paint-fresh-");
            try
            {
                (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2),
                    "--scene", "Game", "--data-dir", other.FullName, "--set", "Level=2", "--set", "LevelButton=2", "--frames", "90", "--screenshot", fresh, "--ad", "FillRate=0");
                Assert.True(code == 0, $"exit code {code}: {stderr}");
                (magenta, red) = HullPixels(fresh);
                Assert.True(magenta < 50 && red > 1500, $"fresh run: {magenta} magenta and {red} red hull pixels");
            }
            finally
            {
                other.Delete(true);
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
