/*
 * Tests the parts of UI drawing that can be worked out without a window: fitting the canvas,
 * breaking text into lines, finding glyphs, the fonts the game carries, painting icons and the
 * geometry of radial fills. The text tests use a made-up face with letters of equal width, so
 * expected line widths are simple sums. The font tests read the real font's character map by hand
 * and hold it against the codepoints GameFonts asks for.
 */
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Window;

public class UiDrawingTests
{
    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the canvas is the window divided by
    /// it. For 640x720 that is min(0.5, 1) = 0.5, giving a canvas of 1280x1440.
    /// </summary>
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
        // Accented and Cyrillic letters are left out on purpose for the fallback test. The letters
        // g, s, i, o, u and c come up twice, so Add must accept a letter it already has.
        foreach (char c in "abcdefghijklmnopqrstuvwxyz ?gGsSiIoOuUcC") f.Add(c, new AtlasGlyph(0, 0, 8, 10, 1, 0, 10));
        return f;
    }

    /// <summary>
    /// Collects lines until NextLine returns false. NextLine moves pos on by itself and reports
    /// each line as a range of the text, whose width must cover exactly the letters in that range,
    /// without any space dropped at the break.
    /// </summary>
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

    /// <summary>
    /// At 10 pixels a letter, "abc def" takes 70 of the 75 allowed, and 45 has room for four
    /// letters.
    /// </summary>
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
        // Splitting an empty string yields one empty entry, but empty text yields no lines at all,
        // so that case is mapped to an empty array.
        Assert.Equal(expected.Length == 0 ? Array.Empty<string>() : expected.Split('|'), Lines(text, width));
    }

    [Fact]
    public void Letters_missing_from_a_font_fall_back_to_a_plain_look_alike_then_a_question_mark()
    {
        var f = Mono();
        Assert.True(f.Resolve('ğ', out var g) && g.Advance == 10);   // ğ drawn as g
        Assert.True(f.Resolve('İ', out _));
        Assert.True(f.Resolve('Ж', out _));                          // as '?'
        // With not even a question mark in the face there is nothing left to fall back on, and
        // Resolve reports failure.
        Assert.False(new FontFace(10).Resolve('x', out _));
    }

    [Fact]
    public void Every_letter_of_the_Turkish_alphabet_and_the_degree_sign_is_asked_of_the_font()
    {
        var cps = GameFonts.Codepoints();
        foreach (char c in "ğĞüÜşŞıİöÖçÇ°") Assert.Contains((int)c, cps);
        Assert.Equal(cps.Length, cps.Distinct().Count());
    }

    [Fact]
    public void The_game_carries_its_own_regular_and_bold_font_with_every_letter_it_asks_for()
    {
        foreach (var resource in new[] { GameFonts.RegularResource, GameFonts.BoldResource })
        {
            var ttf = GameFonts.Load(resource);
            Assert.NotNull(ttf);
            var cmap = TrueTypeCodepoints(ttf!);
            foreach (int cp in GameFonts.Codepoints()) Assert.True(cmap.Contains(cp), $"{resource} has no glyph for U+{cp:X4}");
        }
    }

    [Fact]
    public unsafe void A_face_read_in_place_is_the_same_bytes_as_its_copy()
    {
        foreach (var resource in new[] { GameFonts.RegularResource, GameFonts.BoldResource })
        {
            using var face = GameFonts.Open(resource);
            Assert.NotNull(face);
            // The span reads the face's memory directly, so it has to be copied out while the face
            // is still open; the using keeps it so until the end of each round.
            Assert.Equal(GameFonts.Load(resource), new ReadOnlySpan<byte>(face!.Data, face.Length).ToArray());
        }
        Assert.Null(GameFonts.Open("Fonts/none.ttf"));
    }

    // The codepoints a TrueType file maps to glyphs (its format-4 character map), read without a window.
    static HashSet<int> TrueTypeCodepoints(byte[] f)
    {
        // TrueType stores its numbers with the high byte first, so they are put together by hand.
        static int U16(byte[] b, int o) => (b[o] << 8) | b[o + 1];
        static int U32(byte[] b, int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        // The table directory starts at byte 12 with 16 bytes a table: a four-letter tag first,
        // and the table's offset in the file 8 bytes in.
        int tables = U16(f, 4), cmap = -1;
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(f, 12 + i * 16, 4) == "cmap") cmap = U32(f, 12 + i * 16 + 8);
        Assert.True(cmap >= 0, "no character map");
        var set = new HashSet<int>();
        for (int i = 0, n = U16(f, cmap + 2); i < n; i++)
        {
            // Each 8-byte record ends in an offset counted from the start of the character map,
            // not of the file.
            int sub = cmap + U32(f, cmap + 4 + i * 8 + 4);
            if (U16(f, sub) != 4) continue;
            int segs = U16(f, sub + 6) / 2;
            // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips the
            // padding between the ends and the starts.
            int ends = sub + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, offsets = deltas + segs * 2;
            for (int s = 0; s < segs; s++)
            {
                int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2), delta = U16(f, deltas + s * 2), ro = U16(f, offsets + s * 2);
                // 0xFFFF closes the segment list and is no real letter.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    // Without a range offset the glyph is the code plus delta, modulo 65536: code
                    // 65 with delta 65508 gives 37. Otherwise the offset counts from the place of
                    // its own entry in the file. Glyph 0 means the font has no such letter.
                    int glyph = ro == 0 ? (c + delta) & 0xFFFF : U16(f, offsets + s * 2 + ro + (c - start) * 2);
                    if (glyph != 0) set.Add(c);
                }
            }
        }
        return set;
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
            // Sums the alpha bytes only, giving the share of the square the icon covers; the range
            // turns away icons that are blank or a solid block.
            for (int i = 3; i < px.Length; i += 4) cover += px[i] / 255.0;
            cover /= IconPainter.Size * IconPainter.Size;
            Assert.InRange(cover, 0.04, 0.9);
        }
        Assert.Null(IconPainter.Paint("no-such-icon"));
        var star = IconPainter.Paint("star")!;
        int centre = (IconPainter.Size / 2 * IconPainter.Size + IconPainter.Size / 2) * 4;
        Assert.True(star[centre] > 200 && star[centre + 1] > 150 && star[centre + 2] < 120, "a star is gold");
        var pause = IconPainter.Paint("pause")!;
        // Halfway down and about a third of the way across, inside the left bar of the symbol,
        // where a pixel must be fully opaque.
        int bar = ((IconPainter.Size / 2) * IconPainter.Size + (int)(IconPainter.Size * 0.34f)) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, pause[bar..(bar + 4)]);   // symbols are white, for tinting
    }

    [Theory]
    [InlineData(0.25f, 100f, 100f)]
    [InlineData(0.6f, 200f, 50f)]
    [InlineData(1f, 80f, 120f)]
    public void A_radial_fill_sweeps_its_share_of_a_turn_and_keeps_to_the_rectangle(float fill, float w, float h)
    {
        // The caller supplies the buffer, and only the first n angles are filled in. They run from
        // 0 to the fill's share of a full turn, so 0.25 ends at pi / 2.
        Span<float> angles = stackalloc float[80];
        int n = UIRenderer.RadialAngles(w, h, fill, angles);
        Assert.Equal(0f, angles[0]);
        Assert.Equal(fill * MathF.Tau, angles[n - 1], 1e-4f);
        for (int i = 1; i < n; i++) Assert.True(angles[i] >= angles[i - 1]);
        var c = new Vector2(w / 2, h / 2);
        for (int i = 0; i < n; i++)
        {
            var p = UIRenderer.EdgePoint(c, w / 2, h / 2, angles[i]);
            // Being on an edge means that x or y matches one of the rectangle's sides, within
            // rounding.
            bool onEdge = MathF.Abs(p.X) < 1e-3f || MathF.Abs(p.X - w) < 1e-3f || MathF.Abs(p.Y) < 1e-3f || MathF.Abs(p.Y - h) < 1e-3f;
            Assert.True(onEdge, $"{p} is not on the edge");
        }
        // Straight up first, then clockwise: a quarter turn points right.
        Assert.Equal(new Vector2(w / 2, 0), UIRenderer.EdgePoint(c, w / 2, h / 2, 0));
        var right = UIRenderer.EdgePoint(c, w / 2, h / 2, MathF.PI / 2);
        Assert.Equal(w, right.X, 1e-3f);
    }
}
