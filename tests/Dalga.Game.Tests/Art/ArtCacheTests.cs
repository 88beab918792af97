using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Dalga.Engine.Rendering;
using Dalga.Game.Art;

namespace Dalga.Game.Tests.Art;

public class ArtCacheTests
{
    /// <summary>
    /// The cache gets a subfolder that does not exist yet, so a first write also has to create it.
    /// The caller owns the returned Dir and must delete it.
    /// </summary>
    static (ArtCache Cache, EngineLog Log, DirectoryInfo Dir) NewCache()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-art-");
        var log = new EngineLog { ToConsole = false };
        log.Capture();
        return (new ArtCache(Path.Combine(dir.FullName, "cache"), log), log, dir);
    }

    [Fact]
    public void An_entry_comes_back_as_written_only_for_its_own_key()
    {
        var (cache, log, dir) = NewCache();
        try
        {
            Assert.Null(cache.TryRead("icons", "k1", "icons"));
            cache.Write("icons", "k1", new byte[] { 1, 2, 3, 250 });
            Assert.Equal(new byte[] { 1, 2, 3, 250 }, cache.TryRead("icons", "k1", "icons"));
            Assert.Empty(log.Lines);

            // Another build of the generator: ignored, said once, then replaced by what the new code makes.
            Assert.Null(cache.TryRead("icons", "k2", "icons"));
            Assert.Contains("another version", Assert.Single(log.Lines));
            cache.Write("icons", "k2", new byte[] { 9 });
            Assert.Equal(new byte[] { 9 }, cache.TryRead("icons", "k2", "icons"));
            Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp*"));

            // What a run killed in the middle of a write leaves behind goes; the entries stay.
            // (The first name is how earlier versions named their temporary files.)
            string[] leftovers = [Path.Combine(cache.Folder, "meshes.bin.4242.7.tmp"), Path.Combine(cache.Folder, "meshes.bin.tmp-4242-7")];
            foreach (var leftover in leftovers) File.WriteAllBytes(leftover, new byte[] { 1, 2 });
            cache.RemoveLeftovers();
            Assert.All(leftovers, leftover => Assert.False(File.Exists(leftover)));
            Assert.Equal(new byte[] { 9 }, cache.TryRead("icons", "k2", "icons"));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The last name has no case of its own in the switch below and takes its default branch.
    /// </summary>
    public static TheoryData<string> Damage() => new() { "empty", "truncated", "payload byte", "checksum byte", "length field", "not ours" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_entry_is_ignored_with_one_log_line(string damage)
    {
        var (cache, log, dir) = NewCache();
        try
        {
            // The cast wraps after 255, so byte 299 holds 43.
            var payload = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
            cache.Write("meshes", "key", payload);
            string path = Path.Combine(cache.Folder, "meshes.bin");
            var file = File.ReadAllBytes(path);
            // Offsets are counted back from the end, where the checksum follows the 300 payload
            // bytes. "payload byte" hits payload index 200. "length field" hits the third byte of
            // the little-endian length just before the payload, turning 300 into 5,898,540.
            byte[] broken = damage switch
            {
                "empty" => Array.Empty<byte>(),
                "truncated" => file[..(file.Length / 2)],
                "payload byte" => Flip(file, file.Length - ArtCache.ChecksumLength - 100),
                "checksum byte" => Flip(file, file.Length - 1),
                "length field" => Flip(file, file.Length - ArtCache.ChecksumLength - 300 - 2),
                _ => "{\"format\": 1}"u8.ToArray(),
            };
            File.WriteAllBytes(path, broken);

            Assert.Null(cache.TryRead("meshes", "key", "meshes"));
            var line = Assert.Single(log.Lines);
            Assert.Contains(path, line);
            Assert.Contains("made again", line);
        }
        finally { dir.Delete(true); }

        // Works on a copy, and XOR with a non-zero value is certain to change the byte.
        static byte[] Flip(byte[] f, int at) { var c = (byte[])f.Clone(); c[at] ^= 0x5A; return c; }
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_and_costs_nothing_else()
    {
        var dir = Directory.CreateTempSubdirectory("dalga-art-");
        try
        {
            // A file where the cache folder should be: nothing can be created under it.
            string blocked = Path.Combine(dir.FullName, "cache");
            File.WriteAllText(blocked, "not a folder");
            var log = new EngineLog { ToConsole = false };
            log.Capture();
            var cache = new ArtCache(blocked, log);
            cache.Write("icons", "k", new byte[] { 1 });
            cache.Write("meshes", "k", new byte[] { 2 });
            // Two writes failed but only one line was logged, and neither threw.
            Assert.Contains("cannot be written", Assert.Single(log.Lines));
            Assert.Null(cache.TryRead("icons", "k", "icons"));
            Assert.Equal("not a folder", File.ReadAllText(blocked));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Stored_meshes_come_back_the_same_with_their_low_detail_copies()
    {
        var library = new MeshLibrary();
        GameArt.RegisterAll(library);
        var names = new[] { "boat.racer", "crate", IslandCatalog.All[0].Mesh };
        var meshes = names.Select(n => library.Get(n)!).ToList();
        Assert.Contains(meshes, m => m.LowDetail is not null);

        var back = MeshCache.Deserialize(MeshCache.Serialize(meshes));

        Assert.Equal(names.Length, back.Count);
        foreach (var m in meshes)
        {
            var b = back[m.Name];
            for (Mesh? x = m, y = b; x is not null || y is not null; x = x!.LowDetail, y = y!.LowDetail)
            {
                Assert.NotNull(x);
                Assert.NotNull(y);
                Assert.Equal(x.Vertices, y.Vertices);
                Assert.Equal(x.Normals, y.Normals);
                Assert.Equal(x.Colors, y.Colors);
                Assert.Equal(x.Submeshes.Length, y.Submeshes.Length);
                for (int s = 0; s < x.Submeshes.Length; s++) Assert.Equal(x.Submeshes[s], y.Submeshes[s]);
            }
        }
    }

    [Fact]
    public void A_stored_mesh_that_points_outside_its_vertices_is_refused()
    {
        // Three vertices allow the indices 0 to 2, so 7 points outside.
        var bad = new Mesh("bad") { Vertices = new Vector3[3], Normals = new Vector3[3], Submeshes = new[] { new[] { 0, 1, 7 } } };
        Assert.Throws<InvalidDataException>(() => MeshCache.Deserialize(MeshCache.Serialize(new[] { bad })));
        // A sound mesh this time, cut five bytes short. Only the fact of an exception matters
        // here, not its type.
        var bytes = MeshCache.Serialize(new[] { new Mesh("ok") { Vertices = new Vector3[3], Normals = new Vector3[3], Submeshes = new[] { new[] { 0, 1, 2 } } } });
        Assert.ThrowsAny<Exception>(() => MeshCache.Deserialize(bytes[..^5]));
    }
    /// <summary>
    /// "none" leaves the file as written and proves that the setup reads back, so the null results
    /// of the other cases come from the damage.
    /// </summary>
    public static TheoryData<string> MeshEntryDamage() => new() { "none", "vertex byte", "mesh count", "array length", "cut inside an array" };

    // Meshes are decoded as the file streams by and the checksum is only known at the end: whatever was decoded
    // from a damaged entry must be dropped, not handed to the renderer.
    [Theory]
    [MemberData(nameof(MeshEntryDamage))]
    public void A_streamed_mesh_entry_comes_back_whole_or_not_at_all(string damage)
    {
        var (cache, log, dir) = NewCache();
        try
        {
            var crate = new Mesh("crate")
            {
                Vertices = Enumerable.Range(0, 40).Select(i => new Vector3(i, i * 0.5f, -i)).ToArray(),
                Normals = Enumerable.Range(0, 40).Select(_ => Vector3.UnitY).ToArray(),
                Submeshes = new[] { Enumerable.Range(0, 39).ToArray() },
            };
            cache.Write("meshes", "key", MeshCache.SerializedLength(new[] { crate }), s => MeshCache.SerializeTo(s, new[] { crate }));
            string path = Path.Combine(cache.Folder, "meshes.bin");
            var file = File.ReadAllBytes(path);
            int payload = file.Length - ArtCache.ChecksumLength - MeshCache.Serialize(new[] { crate }).Length;
            // The payload: count, name ("crate" with its length byte), then the vertex array's length and bytes.
            int vertices = payload + 4 + 6;
            switch (damage)
            {
                case "vertex byte": file[vertices + 4 + 17] ^= 0x40; break;
                case "mesh count": file[payload + 3] = 0x7F; break;
                case "array length": file[vertices + 2] = 0x7F; break;
                case "cut inside an array":
                    file = file[..(vertices + 4 + 100)];
                    break;
            }
            File.WriteAllBytes(path, file);

            var back = cache.TryRead("meshes", "key", "meshes", MeshCache.Deserialize);

            if (damage == "none")
            {
                Assert.NotNull(back);
                Assert.Equal(crate.Vertices, back["crate"].Vertices);
                Assert.Equal(crate.Submeshes[0], back["crate"].Submeshes[0]);
                Assert.Empty(log.Lines);
            }
            else
            {
                Assert.Null(back);
                Assert.Contains("made again", Assert.Single(log.Lines));
            }
        }
        finally { dir.Delete(true); }
    }
    public static TheoryData<string> FileFates()
    {
        var fates = new TheoryData<string> { "kept", "deleted", "rewritten", "cut short, its time kept" };
        // A FIFO would block the read-back for good; a link to the very file checked is still not read through.
        if (SpecialFiles.Unavailable is null) fates.AddRange("a FIFO in its place", "a link to it in its place");
        return fates;
    }

    // A mesh read from the entry is only outlined; its arrays are read back from the file when first needed. A file
    // that is no longer the one that was checked is not trusted then: the mesh is generated instead. The entry
    // holds moved copies of the generated meshes, so what comes back shows which way it came.
    [Theory]
    [MemberData(nameof(FileFates))]
    public void Meshes_come_back_outlined_and_their_arrays_follow_from_the_entry_or_else_the_generator(string fate)
    {
        var (cache, log, dir) = NewCache();
        try
        {
            var names = new[] { "crate", "boat.racer", IslandCatalog.All[0].Mesh };
            var generated = names.Select(n => GameArt.Generator(n)!()).ToList();
            var stored = generated.Select(Moved).ToList();
            cache.Write("meshes", "key", MeshCache.SerializedLength(stored), s => MeshCache.SerializeTo(s, stored));

            var back = MeshCache.Read(cache, "key");

            Assert.NotNull(back);
            string path = Path.Combine(cache.Folder, "meshes.bin");
            var written = File.GetLastWriteTimeUtc(path);
            switch (fate)
            {
                case "deleted": File.Delete(path); break;
                case "a FIFO in its place":
                    File.Delete(path);
                    SpecialFiles.MakeFifo(path);
                    break;
                case "a link to it in its place":
                    File.Move(path, path + ".moved");
                    File.CreateSymbolicLink(path, path + ".moved");
                    break;
                case "rewritten": cache.Write("meshes", "key", MeshCache.SerializedLength(stored[..1]), s => MeshCache.SerializeTo(s, stored[..1])); break;
                case "cut short, its time kept":
                    File.WriteAllBytes(path, File.ReadAllBytes(path)[..^40]);
                    File.SetLastWriteTimeUtc(path, written);
                    break;
            }
            var expected = fate == "kept" ? stored : generated;
            // The arrays are read back on first use; a read-back that blocked would hang the suite.
            WithoutHanging(() =>
            {
                for (int i = 0; i < names.Length; i++)
                {
                    var m = back[names[i]];
                    for (Mesh? x = stored[i], y = m; x is not null || y is not null; x = x!.LowDetail, y = y!.LowDetail)
                    {
                        Assert.NotNull(x);
                        Assert.NotNull(y);
                        Assert.False(y.HasGeometry);
                        Assert.Equal((x.Vertices.Length, x.Submeshes.Length, x.Bounds()), (y.VertexCount, y.SubmeshCount, y.Bounds()));
                    }
                    for (Mesh? x = expected[i], y = m; x is not null; x = x.LowDetail, y = y!.LowDetail)
                    {
                        Assert.Equal(x.Vertices, y!.Vertices);
                        Assert.Equal(x.Normals, y.Normals);
                        Assert.Equal(x.Colors, y.Colors);
                        Assert.Equal(x.Submeshes, y.Submeshes);
                    }
                }
                return true;
            });
            Assert.Empty(log.Lines);
        }
        finally { dir.Delete(true); }

        static Mesh Moved(Mesh m) => new(m.Name)
        {
            Vertices = m.Vertices.Select(v => v + new Vector3(0, 5, 0)).ToArray(),
            Normals = m.Normals,
            Colors = m.Colors,
            Submeshes = m.Submeshes,
            LowDetail = m.LowDetail is { } low ? Moved(low) : null,
        };
    }

    [Fact]
    public void A_writer_that_breaks_its_promised_length_leaves_the_old_entry_and_no_temporary_file()
    {
        var (cache, _, dir) = NewCache();
        try
        {
            cache.Write("icons", "k", new byte[] { 7, 7 });
            Assert.Throws<InvalidOperationException>(() => cache.Write("icons", "k", 3, s => s.Write(new byte[] { 1, 2 })));
            Assert.Equal(new byte[] { 7, 7 }, cache.TryRead("icons", "k", "icons"));
            Assert.Empty(Directory.GetFiles(cache.Folder, "*.tmp*"));
        }
        finally { dir.Delete(true); }
    }

    // Entries on players' disks were closed by a SHA-256 over the same layout: one of those, whole and made for
    // the very key asked for, is another version's entry, said as such, and made again.
    [Fact]
    public void An_entry_written_with_the_former_checksum_is_stale_and_made_again()
    {
        var (cache, log, dir) = NewCache();
        try
        {
            byte[] payload = [1, 2, 3, 4, 5];
            var key = Encoding.UTF8.GetBytes("key");
            // Builds the entry by hand: marker, the number 1, key length, key, payload length,
            // payload, and a hash over all of that. The order matters, since only the checksum may
            // differ from what the cache expects.
            var file = new List<byte>("DALGA-ART\n"u8.ToArray());
            void Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); file.AddRange(b); }
            Int(1);
            Int(key.Length);
            file.AddRange(key);
            Int(payload.Length);
            file.AddRange(payload);
            // The hash is computed from the bytes collected so far, before its own are added.
            file.AddRange(SHA256.HashData(file.ToArray()));
            // Nothing has been written through the cache yet, so its folder has to be made here.
            Directory.CreateDirectory(cache.Folder);
            string path = Path.Combine(cache.Folder, "icons.bin");
            File.WriteAllBytes(path, file.ToArray());

            Assert.Null(cache.TryRead("icons", "key", "icons"));
            Assert.Equal($"The cached icons in {path} were made by another version of the game; they are made again.", Assert.Single(log.Lines));
            cache.Write("icons", "key", payload);
            Assert.Equal(payload, cache.TryRead("icons", "key", "icons"));
            // Still the one line from the stale read: the rewrite and the read after it add none.
            Assert.Single(log.Lines);
        }
        finally { dir.Delete(true); }
    }

    // What may sit where the cache folder or an entry belongs. A link (to a good entry, or to a folder of them,
    // elsewhere) is neither read through nor written through, and nothing behind it is deleted; a FIFO would block
    // the first read for good; a device node would be replaced by the entry's rename. The entry is gone without,
    // in a line of the log, and whatever sat there is still what it was.
    [SpecialFileTheory]
    [InlineData("entry", "link", "is a symbolic link")]
    [InlineData("entry", "fifo", "is a FIFO")]
    [InlineData("entry", "folder", "is a folder")]
    [InlineData("folder", "link", "is a symbolic link")]
    [InlineData("folder", "fifo", "is a FIFO")]
    public void A_cache_entry_or_folder_that_is_not_a_plain_one_is_neither_read_nor_written_through(string where, string kind, string reason)
        => NotAPlainOne(where, kind, reason);

    [SpecialFileTheory(needsDevices: true)]
    [InlineData("entry", "is a character device")]
    [InlineData("folder", "is a character device")]
    public void A_cache_entry_or_folder_that_is_a_device_node_is_neither_read_nor_written_through(string where, string reason)
        => NotAPlainOne(where, "device", reason);

    static void NotAPlainOne(string where, string kind, string reason)
    {
        using var dir = new TempFolder("dalga-art");
        var log = new EngineLog { ToConsole = false };
        log.Capture();
        // A good entry and a killed run's leftover in another folder, which a link may point at.
        string elsewhere = dir.Combine("elsewhere");
        new ArtCache(elsewhere, new EngineLog { ToConsole = false }).Write("meshes", "key", new byte[] { 1, 2, 3 });
        File.WriteAllBytes(Path.Combine(elsewhere, "meshes.bin.4242.7.tmp"), new byte[] { 4 });
        var untouched = Snapshot(elsewhere);
        string folder = dir.Combine("cache");
        string path = where == "folder" ? folder : Path.Combine(folder, "meshes.bin");
        if (where == "entry") Directory.CreateDirectory(folder);
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, where == "folder" ? elsewhere : Path.Combine(elsewhere, "meshes.bin")); break;
            case "fifo": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: SpecialFiles.MakeNullDevice(path); break;
        }
        string before = SpecialFiles.KindOf(path);
        var cache = new ArtCache(folder, log);

        var read = WithoutHanging(() =>
        {
            cache.RemoveLeftovers();
            var r = cache.TryRead("meshes", "key", "meshes");
            cache.Write("meshes", "key", new byte[] { 9, 9 });
            return r;
        });

        Assert.Null(read);
        Assert.Equal(before, SpecialFiles.KindOf(path));
        Assert.Equal(untouched, Snapshot(elsewhere));
        Assert.Contains(log.Lines, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.All(log.Lines, l => Assert.DoesNotContain('\n', l));
        Assert.True(log.Lines.Count <= 2, string.Join(" | ", log.Lines));
        if (where == "entry") Assert.DoesNotContain(Directory.GetFileSystemEntries(folder), e => e.Contains(".tmp", StringComparison.Ordinal));

        static string Snapshot(string folder) => string.Join(";", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + "=" + Convert.ToHexString(File.ReadAllBytes(f))));
    }

    // A read that would block on a FIFO must fail the test instead of hanging the suite.
    static T WithoutHanging<T>(Func<T> read)
    {
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "the read blocked");
        return task.Result;
    }
}
