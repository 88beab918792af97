namespace Dalga.Desktop.Tests.Window;

public class StillSceneryDrawTests
{
    const string WallScene = """
        {
          "format": 1,
          "materials": { "WallWhite": "#E0E0E0" },
          "objects": [
            { "name": "Cam", "position": [0, 3, -12], "components": [ { "type": "Camera", "FieldOfView": 50, "FarClipPlane": 500 } ] },
            { "name": "Wall", "position": [0, 3, 0], "scale": [60, 40, 1],
              "components": [ { "type": "MeshRenderer", "Mesh": "crate", "Materials": ["WallWhite", "WallWhite"] } ] }
          ]
        }
        """;

    // A crate stretched into a wall in front of the camera is merged scenery: its face must come out whole,
    // the same from an empty art cache as from the one the first run left behind, and from one whose merged
    // scenery was damaged since.
    [WindowFact]
    public void A_merged_wall_is_drawn_whole_and_alike_from_an_empty_a_warm_and_a_damaged_cache()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-wall-");
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(scenes.FullName, "Wall.json"), WallScene);
            var shots = new List<PngImage>();
            var cache = Path.Combine(dir.FullName, "data", "cache");
            foreach (var run in new[] { "empty", "warm", "damaged" })
            {
                if (run == "damaged")
                {
                    var entries = Directory.GetFiles(cache, "scenery-*.bin");
                    Assert.NotEmpty(entries);
                    foreach (var entry in entries)
                    {
                        var bytes = File.ReadAllBytes(entry);
                        bytes[bytes.Length / 2] ^= 0x55;
                        File.WriteAllBytes(entry, bytes);
                    }
                }
                var shot = Path.Combine(dir.FullName, run + ".png");
                var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2), "--scenes-dir", scenes.FullName, "--scene", "Wall",
                    "--frames", "1", "--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot);
                Assert.True(code == 0, $"{run}: exit {code}: {stderr}");
                shots.Add(PngImage.Read(shot));
            }
            Assert.True(File.Exists(Path.Combine(cache, "meshes.bin")));

            var png = shots[0];
            var wall = png.At(640, 300);
            int off = 0, total = 0;
            for (int y = 80; y < 330; y += 3)
                for (int x = 60; x < 1220; x += 3)
                {
                    var p = png.At(x, y);
                    total++;
                    if (Math.Abs(p.R - wall.R) + Math.Abs(p.G - wall.G) + Math.Abs(p.B - wall.B) > 24) off++;
                }
            Assert.True(wall.R > 120 && Math.Abs(wall.R - wall.B) < 30, $"the wall's colour is {wall}");
            Assert.True(off < total / 100, $"{off} of {total} pixels of the wall are not the wall's colour");
            // The wall itself must come out the same from both caches. The rest of the frame is sky, whose clouds
            // drift with the first frame's real length, which a busy machine stretches differently run by run.
            for (int run = 1; run < shots.Count; run++)
                for (int y = 80; y < 330; y += 3)
                    for (int x = 60; x < 1220; x += 3)
                        Assert.True(shots[0].At(x, y) == shots[run].At(x, y), $"run {run}: the wall differs at ({x}, {y}): {shots[0].At(x, y)} against {shots[run].At(x, y)}");
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
