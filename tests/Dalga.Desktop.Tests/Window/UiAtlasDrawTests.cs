/*
 * Draws a scene of icons in the real game and compares the screenshot, pixel by pixel, with what
 * blending the painted icons by hand would give. The scene is laid out so that one texel lands on
 * one pixel, which lets the test paint the same icons through IconPainter and look up each
 * expected colour directly. Check keeps the worst error found and where it was, so one assertion
 * after the loop covers both icons. A last pixel checks the drawing order of overlapping icons.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class UiAtlasDrawTests
{
    // A white icon tinted orange and a coloured one, each drawn texel for pixel over a plain backdrop.
    const string SwatchScene = """
        {
          "format": 1,
          "objects": [
            {
              "name": "Canvas",
              "components": [ { "type": "Canvas" } ],
              "children": [
                { "name": "Back", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "pos": [0, 0], "size": [0, 0] },
                  "components": [ { "type": "Image", "Color": "#204060", "RaycastTarget": false } ] },
                { "name": "Circle", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [100, 100], "size": [128, 128] },
                  "components": [ { "type": "Image", "Sprite": "circle", "Color": "#FF8000", "RaycastTarget": false } ] },
                { "name": "Coin", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [300, 100], "size": [128, 128] },
                  "components": [ { "type": "Image", "Sprite": "coin", "RaycastTarget": false } ] },
                { "name": "Under", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [500, 100], "size": [128, 128] },
                  "components": [ { "type": "Image", "Sprite": "coin", "RaycastTarget": false } ] },
                { "name": "Over", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "pos": [532, 132], "size": [64, 64] },
                  "components": [ { "type": "Image", "Sprite": "circle", "Color": "#00FF40", "RaycastTarget": false } ] }
              ]
            }
          ]
        }
        """;

    // The coverage texture must read back as white with the coverage as alpha (raylib alone reads one channel as
    // opaque gray), and the coloured icon as its own pixels: each pixel is the icon's texel blended over the backdrop.
    [WindowFact]
    public void Coverage_art_draws_as_white_with_its_coverage_as_alpha_and_coloured_icons_as_their_own_pixels()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-swatch-");
        try
        {
            var scenes = Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            File.WriteAllText(Path.Combine(scenes.FullName, "Swatch.json"), SwatchScene);
            var shot = Path.Combine(dir.FullName, "swatch.png");
            // At 1280x720 the canvas scale is 1, so canvas positions are screen pixels, and with
            // antialiasing off no edge is softened beyond the icon's own alpha.
            var (code, _, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2), "--scenes-dir", scenes.FullName, "--scene", "Swatch",
                "--frames", "2", "--width", "1280", "--height", "720", "--antialias", "off", "--data-dir", Path.Combine(dir.FullName, "data"), "--screenshot", shot);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var png = PngImage.Read(shot);
            (int R, int G, int B) back = (0x20, 0x40, 0x60);
            // This point lies clear of the icons, so it proves the backdrop colour that the blends
            // below rely on.
            Assert.Equal(((byte)back.R, (byte)back.G, (byte)back.B), png.At(640, 500));

            var circle = IconPainter.Paint("circle")!;
            var coin = IconPainter.Paint("coin")!;
            // Texel x is looked for at pixel 100 + x, so the 128-pixel rects in the scene must
            // match IconPainter.Size; change one and the other has to follow.
            int size = IconPainter.Size, worst = 0;
            string where = "";
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Four bytes a texel, red, green, blue, alpha. The circle takes only its alpha
                    // from the art and its colour from the scene's tint, #FF8000, while the coin
                    // uses all four.
                    int t = (y * size + x) * 4;
                    Check(100 + x, 100 + y, (255, 128, 0), circle[t + 3], "circle");
                    Check(300 + x, 100 + y, (coin[t], coin[t + 1], coin[t + 2]), coin[t + 3], "coin");
                }
            Assert.True(worst <= 2, $"off by {worst} at {where}");
            // Drawn after the coin it covers, the circle stays on top of it, however the coloured icons are batched.
            Assert.Equal(((byte)0, (byte)255, (byte)64), png.At(564, 164));

            // The error of a pixel is that of its worst channel. worst and where belong to the
            // enclosing method and are updated from here.
            void Check(int px, int py, (int R, int G, int B) colour, int alpha, string what)
            {
                var got = png.At(px, py);
                int e = Math.Max(Math.Abs(got.R - Blend(colour.R, back.R, alpha)), Math.Max(Math.Abs(got.G - Blend(colour.G, back.G, alpha)), Math.Abs(got.B - Blend(colour.B, back.B, alpha))));
                if (e > worst) { worst = e; where = $"{what} ({px}, {py}): {got} for texel alpha {alpha}"; }
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The circle's red, 255 over 32 at alpha 128, gives 32 + 223 * 128 / 255 = 143.9, so 144.
    /// Alpha 0 returns the backdrop and 255 the icon's colour exactly.
    /// </summary>
    static int Blend(int over, int under, int alpha) => (int)MathF.Round(under + (over - under) * alpha / 255f);
}
