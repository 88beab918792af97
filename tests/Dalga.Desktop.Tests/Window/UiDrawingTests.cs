using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class UiDrawingTests
{
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 1.5f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)]   // taller: more canvas below, stretched panels reach the bottom
    [InlineData(2560, 720, 1f, 2560f, 720f)]     // wider: more canvas to the sides
    [InlineData(640, 720, 0.5f, 1280f, 1440f)]
    [InlineData(0, 0, 1f, 1280f, 720f)]          // a minimised window keeps the reference layout
    public void The_reference_canvas_scales_uniformly_and_the_canvas_fills_the_window(int w, int h, float scale, float cw, float ch)
    {
        var (s, size) = UIRenderer.CanvasFit(w, h);
        Assert.Equal(scale, s, 1e-4f);
        Assert.Equal(cw, size.X, 1e-2f);
        Assert.Equal(ch, size.Y, 1e-2f);
    }

    /// <summary>A face whose every letter is 10 pixels wide at size 10.</summary>
    static FontFace Mono()
    {
        var f = new FontFace(10);
        foreach (char c in "abcdefghijklmnopqrstuvwxyz ?gGsSiIoOuUcC") f.Add(c, new AtlasGlyph(0, 0, 8, 10, 1, 0, 10));
        return f;
    }

    static string[] Lines(string text, float width)
    {
        var face = Mono();
        var list = new List<string>();
        int pos = 0;
        while (TextLayout.NextLine(text, ref pos, width, 1f, face, out int start, out int end, out float w))
        {
            Assert.Equal((end - start) * 10f, w, 1e-3f);
            list.Add(text[start..end]);
        }
        return list.ToArray();
    }

    [Theory]
    [InlineData("abc def ghi", 0f, "abc def ghi")]            // no width: never wraps
    [InlineData("abc def ghi", 75f, "abc def|ghi")]           // breaks at the last space that fits
    [InlineData("abc   def", 45f, "abc|def")]                 // spaces at a break are dropped
    [InlineData("abcdefghij", 45f, "abcd|efgh|ij")]           // a word longer than the line is split
    [InlineData("ab\ncd\n\nef", 0f, "ab|cd||ef")]             // explicit breaks, empty lines kept
    [InlineData("a", 1f, "a")]                                // a line always takes at least one letter
    [InlineData("", 100f, "")]
    public void Text_breaks_into_lines_that_fit(string text, float width, string expected)
    {
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Letters_missing_from_a_font_fall_back_to_a_plain_look_alike_then_a_question_mark()
    {
        var f = Mono();
        Assert.True(f.Resolve('ğ', out var g) && g.Advance == 10);   // ğ drawn as g
        Assert.True(f.Resolve('İ', out _));
        Assert.True(f.Resolve('Ж', out _));                          // as '?'
        Assert.False(new FontFace(10).Resolve('x', out _));
    }

    [Fact]
    public void Every_letter_of_the_Turkish_alphabet_and_the_degree_sign_is_asked_of_the_font()
    {
        var cps = FontFinder.Codepoints();
        foreach (char c in "ğĞüÜşŞıİöÖçÇ°") Assert.Contains((int)c, cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }

    [Fact]
    public void A_font_is_found_by_fontconfig_or_known_paths_and_a_substituted_family_is_not_taken()
    {
        var dejavu = FontFinder.KnownFaces[0];
        // fontconfig answers with another family (its substitution); the known DejaVu path is used instead.
        var found = FontFinder.Find(p => p == dejavu.Regular[0] || p == "/x/FreeSans.ttf", _ => "/x/FreeSans.ttf");
        Assert.Equal((dejavu.Regular[0], (string?)null), found);
        // fontconfig's answer is taken when it is the family asked for.
        found = FontFinder.Find(p => p.StartsWith("/fc/"), q => q.EndsWith(":bold") ? "/fc/DejaVuSans-Bold.ttf" : "/fc/DejaVuSans.ttf");
        Assert.Equal(("/fc/DejaVuSans.ttf", (string?)"/fc/DejaVuSans-Bold.ttf"), found);
        Assert.Null(FontFinder.Find(_ => false, _ => null));
    }

    [Fact]
    public void Every_icon_the_scenes_use_is_painted_and_coloured_as_intended()
    {
        string[] needed = { "star", "star-empty", "bag", "sound-on", "sound-off", "pause", "play", "arrow-left", "arrow-right", "arrow-up", "coin", "lock", "home", "restart", "radio", "check", "close", "circle" };
        foreach (var name in needed)
        {
            var px = IconPainter.Paint(name);
            Assert.NotNull(px);
            Assert.Equal(IconPainter.Size * IconPainter.Size * 4, px!.Length);
            double cover = 0;
            for (int i = 3; i < px.Length; i += 4) cover += px[i] / 255.0;
            cover /= IconPainter.Size * IconPainter.Size;
            Assert.InRange(cover, 0.04, 0.9);
        }
        Assert.Null(IconPainter.Paint("no-such-icon"));
        var star = IconPainter.Paint("star")!;
        int centre = (IconPainter.Size / 2 * IconPainter.Size + IconPainter.Size / 2) * 4;
        Assert.True(star[centre] > 200 && star[centre + 1] > 150 && star[centre + 2] < 120, "a star is gold");
        var pause = IconPainter.Paint("pause")!;
        int bar = ((IconPainter.Size / 2) * IconPainter.Size + (int)(IconPainter.Size * 0.34f)) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, pause[bar..(bar + 4)]);   // symbols are white, for tinting
    }

    [Theory]
    [InlineData(0.25f, 100f, 100f)]
    [InlineData(0.6f, 200f, 50f)]
    [InlineData(1f, 80f, 120f)]
    public void A_radial_fill_sweeps_its_share_of_a_turn_and_keeps_to_the_rectangle(float fill, float w, float h)
    {
        Span<float> angles = stackalloc float[80];
        int n = UIRenderer.RadialAngles(w, h, fill, angles);
        Assert.Equal(0f, angles[0]);
        Assert.Equal(fill * MathF.Tau, angles[n - 1], 1e-4f);
        for (int i = 1; i < n; i++) Assert.True(angles[i] >= angles[i - 1]);
        var c = new Vector2(w / 2, h / 2);
        for (int i = 0; i < n; i++)
        {
            var p = UIRenderer.EdgePoint(c, w / 2, h / 2, angles[i]);
            bool onEdge = MathF.Abs(p.X) < 1e-3f || MathF.Abs(p.X - w) < 1e-3f || MathF.Abs(p.Y) < 1e-3f || MathF.Abs(p.Y - h) < 1e-3f;
            Assert.True(onEdge, $"{p} is not on the edge");
        }
        // Straight up first, then clockwise: a quarter turn points right.
        Assert.Equal(new Vector2(w / 2, 0), UIRenderer.EdgePoint(c, w / 2, h / 2, 0));
        var right = UIRenderer.EdgePoint(c, w / 2, h / 2, MathF.PI / 2);
        Assert.Equal(w, right.X, 1e-3f);
    }
}
