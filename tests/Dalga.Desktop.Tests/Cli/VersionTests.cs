/*
 * Runs the game's command line in-process with --version and compares its output with the Version
 * element of the nearest Directory.Build.props above the test binaries, so the expected number is
 * not repeated here. A separate theory paints the application icon at three sizes and checks the
 * raw pixel bytes for length, transparency and variety of colour.
 */
using System.Text.RegularExpressions;
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Cli;

public class VersionTests
{
    // The one version the packages are named and labelled with.
    static string BuildVersion()
    {
        // The nearest file wins. One without a Version element yields an empty string, which the
        // caller's pattern check rejects.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props)) return Regex.Match(File.ReadAllText(props), "<Version>([^<]+)</Version>").Groups[1].Value;
        }
        throw new FileNotFoundException("no Directory.Build.props above the test assembly");
    }

    [Fact]
    public void Version_prints_the_packages_version_alone()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Dalga.Desktop.Host.GameCommandLine.Run(["--version"],
            new Dalga.Desktop.Host.RunnerEnvironment { Output = output, Error = error, LogToConsole = false });
        Assert.Equal(0, code);
        string version = BuildVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        // Exactly the version: no source revision after it, nothing else on the line.
        Assert.Equal(version, output.ToString().Trim());
        Assert.Empty(error.ToString());
    }

    [Theory]
    [InlineData(16)]
    [InlineData(AppIcon.WindowSize)]
    [InlineData(256)]
    public void The_icon_is_an_opaque_picture_on_a_tile_with_clear_corners(int size)
    {
        var rgba = AppIcon.Paint(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Pixels lie row by row, four bytes each with alpha last: at size 16, pixel (2, 1) has its
        // alpha at (16 + 2) * 4 + 3 = 75.
        byte Alpha(int x, int y) => rgba[(y * size + x) * 4 + 3];
        // Rounded corners let the desktop show through; inside the tile nothing is see-through.
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Alpha(x, y));
        // Skips an eighth on each side, so size 16 checks 2 to 13 both ways.
        for (int y = size / 8; y < size - size / 8; y++)
            for (int x = size / 8; x < size - size / 8; x++)
                Assert.Equal(255, Alpha(x, y));
        var colours = new HashSet<int>();
        for (int i = 0; i < rgba.Length; i += 4) colours.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        Assert.True(colours.Count > 8, $"only {colours.Count} colours: the picture is missing");
    }
}
