/*
 * Runs the real game on a small scene written to a temporary folder, takes a screenshot and reads
 * its pixels to see how image rotation is drawn. The scene places its shapes at known coordinates,
 * and the test compares the turned arrow with the upright one pixel by pixel, then probes single
 * points of the bar and the rounded panel. The positions in the scene and the pixels in the test
 * belong together: move a shape and its probes must move too.
 */
namespace Dalga.Desktop.Tests.Window;

public class UiRotationDrawTests
{
    // An arrow upright and the same arrow turned a quarter clockwise, and a bar turned on its end, over a plain
    // backdrop. A half-turned bar and a turned rounded panel show what stays upright.
    const string TurnScene = """
        {
          "format": 1,
          "objects": [
            {
              "name": "Canvas",
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "pos": [0, 0], "size": [0, 0] },
                  "components": [ { "type": "Image", "Color": "#204060", "RaycastTarget": false } ] },
                { "name": "Upright", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [100, 100], "size": [128, 128] },
                  "components": [ { "type": "Image", "Sprite": "arrow-up", "Color": "#FFFFFF", "RaycastTarget": false } ] },
                { "name": "Turned", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [400, 100], "size": [128, 128] },
                  "components": [ { "type": "Image", "Sprite": "arrow-up", "Color": "#FFFFFF", "Rotation": 90, "RaycastTarget": false } ] },
                { "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0.5, 0.5], "pos": [800, 400], "size": [200, 40] },
                  "components": [ { "type": "Image", "Color": "#FFC23A", "Rotation": -90, "RaycastTarget": false } ] },
                { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0.5, 0.5], "pos": [300, 500], "size": [200, 40] },
                  "components": [ { "type": "Image", "Color": "#FFC23A", "CornerRadius": 8, "Rotation": 90, "RaycastTarget": false } ] }
              ]
            }
          ]
        }
        """;

    [WindowFact]
    public void A_turned_image_is_drawn_turned_clockwise_about_its_middle()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-turn-");
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(scenes.FullName, "Turn.json"), TurnScene);
            var shot = Path.Combine(dir.FullName, "turn.png");
            // The scene name is the file name without .json. The window size is fixed because the
            // probes are absolute pixels, and antialiasing is off so that flat colours can be
            // compared exactly.
            var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2), "--scenes-dir", scenes.FullName, "--scene", "Turn",
                "--frames", "2", "--width", "1280", "--height", "720", "--antialias", "off", "--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var png = PngImage.Read(shot);
            var back = ((byte)0x20, (byte)0x40, (byte)0x60);
            var amber = ((byte)0xFF, (byte)0xC2, (byte)0x3A);

            // A quarter turn clockwise takes the upright arrow's pixel (x, y) to (127 - y, x): its tip to the right.
            int worst = 0, inked = 0;
            string where = "";
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                {
                    var a = png.At(100 + x, 100 + y);
                    // For example, the top middle pixel (64, 0) belongs at (127, 64) of the turned
                    // arrow, which is (527, 164) in the shot.
                    var b = png.At(400 + 127 - y, 100 + x);
                    if (a != back) inked++;
                    int e = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                    if (e > worst) { worst = e; where = $"({x}, {y}): {a} upright, {b} turned"; }
                }
            // Two empty squares would match perfectly, so the arrow must first cover more than
            // 1000 of the 16384 pixels.
            Assert.True(inked > 1000, "the arrow was not drawn");
            // Small differences of up to 8 in a colour channel are allowed, as the turned sprite
            // need not be sampled bit for bit alike.
            Assert.True(worst <= 8, $"off by {worst} at {where}");

            // The bar stands on its end about its middle: 40 wide and 200 tall round (800, 400).
            Assert.Equal(amber, png.At(800, 320));
            Assert.Equal(amber, png.At(800, 480));
            // Left unturned, the bar would span x 700 to 900 and cover both this point and the
            // next, 60 to either side of its middle. Turned, it reaches only from 780 to 820. The
            // sense of the turn is settled by the arrow, since -90 and 90 give the same bar.
            Assert.Equal(back, png.At(860, 400));
            Assert.Equal(back, png.At(740, 400));

            // A rounded panel is drawn upright whatever its rotation.
            Assert.Equal(amber, png.At(380, 500));
            // A turned panel would span y 400 to 600 and cover this point; upright it spans only
            // 480 to 520.
            Assert.Equal(back, png.At(300, 440));
        }
        finally
        {
            // This runs after a failed assertion too and takes the screenshot with it, so the
            // messages above carry the pixel values.
            dir.Delete(true);
        }
    }
}
