/*
 * Compares icons painted without a cache with those returned by UiAtlas.Icons over an ArtCache in
 * four states of its file: missing, good, damaged and written again.
 */
using Dalga.Desktop.Rendering;
using Dalga.Game.Art;

namespace Dalga.Desktop.Tests.Rendering;

public class IconCacheTests
{
    [Fact]
    public void Icons_from_an_empty_a_warm_and_a_damaged_cache_are_the_same_pixels()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-icons-");
        try
        {
            var log = new EngineLog { ToConsole = false };
            // Capturing starts before the cache is used, so log.Lines holds whatever the four
            // cached calls report.
            log.Capture();
            var cache = new ArtCache(dir.FullName, log);
            // A null cache forces painting, which gives the reference pixels.
            var painted = UiAtlas.Icons(null);

            var cold = UiAtlas.Icons(cache);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "icons.bin")));
            var warm = UiAtlas.Icons(cache);
            var file = Path.Combine(dir.FullName, "icons.bin");
            var bytes = File.ReadAllBytes(file);
            // Flipping all bits of the middle byte is sure to change it and keeps the file's
            // length, so only its content can give the damage away.
            bytes[bytes.Length / 2] ^= 0xFF;
            File.WriteAllBytes(file, bytes);
            var damaged = UiAtlas.Icons(cache);
            // This call shows that the damaged entry was replaced: a second bad read would log
            // another line.
            var rewritten = UiAtlas.Icons(cache);

            foreach (var got in new[] { cold, warm, damaged, rewritten })
            {
                Assert.Equal(painted.Disc, got.Disc);
                Assert.Equal(painted.Icons.Length, got.Icons.Length);
                for (int i = 0; i < painted.Icons.Length; i++) Assert.Equal(painted.Icons[i], got.Icons[i]);
            }
            // Only the damaged entry was worth a line; the entry made after it reads cleanly.
            Assert.Contains("damaged", Assert.Single(log.Lines));
        }
        finally { dir.Delete(true); }
    }
}
