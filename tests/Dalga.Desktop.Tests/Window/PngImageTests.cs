/*
 * Writes a tiny PNG and a cut-off copy to a temporary directory, and checks that PngImage.Read
 * gives the pixels of the first and throws for the second.
 */
namespace Dalga.Desktop.Tests.Window;

public class PngImageTests
{
    // 2x1 pixels, 16 bits a channel with an alpha channel: a kind the old 8-bit reader refused.
    static readonly byte[] _sixteenBitRgba = Convert.FromHexString(
        "89504E470D0A1A0A0000000D4948445200000002000000011006000000A4B2A3C90000001149444154789C63F8FF9F010860E4FFFF003BD507F91C5123AF0000000049454E44AE426082");

    [Fact]
    public void A_sixteen_bit_png_with_alpha_reads_as_its_pixels_and_a_broken_file_is_refused_in_words()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-png-");
        try
        {
            var good = Path.Combine(dir.FullName, "wide.png");
            File.WriteAllBytes(good, _sixteenBitRgba);
            var png = PngImage.Read(good);
            Assert.Equal((2, 1), (png.Width, png.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0), png.At(0, 0));
            Assert.Equal(((byte)0, (byte)0, (byte)255), png.At(1, 0));

            var broken = Path.Combine(dir.FullName, "broken.png");
            // Forty bytes hold the 8-byte signature, the 25-byte header chunk and 7 bytes of the
            // next chunk, so the size is there but no pixels. The file exists, so the refusal must
            // come from the check after loading.
            File.WriteAllBytes(broken, _sixteenBitRgba.AsSpan(0, 40).ToArray());
            var e = Assert.Throws<InvalidDataException>(() => PngImage.Read(broken));
            Assert.Contains("broken.png", e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
