using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Dalga.Desktop.Rendering;

namespace Dalga.Desktop.Tests.Rendering;

/// <summary>
/// The merged areas of a scene's first frame are kept on disk and read back by the next start. What is read back
/// must be exactly what a merge makes, and an entry that is damaged, stale or cannot be written must cost nothing
/// but a merge. These run the renderer's scene walk headless and compare what would be sent to the GPU.
/// </summary>
public class SceneryCacheTests
{
    const string HillMesh = "test.scenery-cache.hill";
    const string BuoyMesh = "test.scenery-cache.buoy";

    static void RegisterMeshes(MeshLibrary meshes)
    {
        meshes.Register(HillMesh, () => Hill(HillMesh, 24, 20f, withLowDetail: true));
        // Small enough, and placed so, that its far copies come to nothing: it lies inside one cell of each.
        meshes.Register(BuoyMesh, () => Hill(BuoyMesh, 3, 1f, withLowDetail: false));
    }

    const int Areas = 4;

    // Hills in three areas of the map and a buoy in a fourth, a camera looking at the first; the hills' colour
    // and the sun can be changed.
    static void Hills(Color stone, Vector3 sunAngles, Vector3 cameraAngles, string hillAsset = HillMesh, Vector3? eastAt = null)
    {
        var cam = new GameObject("Camera");
        cam.Transform.Position = new Vector3(0, 30, -60);
        cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(cameraAngles.Y * MathF.PI / 180, cameraAngles.X * MathF.PI / 180, 0);
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(sunAngles.Y * MathF.PI / 180, sunAngles.X * MathF.PI / 180, 0);
        sun.AddComponent<Light>();
        var material = new Material("Stone", stone);
        foreach (var (name, at) in new[] { ("Near", new Vector3(0, 0, 0)), ("East", eastAt ?? _east), ("Behind", new Vector3(0, 0, -200)), ("Buoy", new Vector3(1.25f, 1, 101.25f)) })
        {
            var hill = new GameObject(name);
            hill.Transform.Position = at;
            var mr = hill.AddComponent<MeshRenderer>();
            mr.Mesh = name == "Buoy" ? BuoyMesh : hillAsset;
            mr.Materials = new[] { material };
        }
    }

    static readonly Vector3 _east = new(200, 0, 0);
    static readonly Color _grey = new(0.5f, 0.5f, 0.5f), _red = new(0.8f, 0.2f, 0.1f);
    static readonly Vector3 _noon = new(50, 30, 0), _evening = new(10, 200, 0), _ahead = Vector3.Zero;

    /// <summary>One start of the game over the hills: its own engine and renderer, the cache folder shared.</summary>
    sealed class Start : IDisposable
    {
        readonly GameEngine _engine;
        readonly SceneWalk _walk;
        readonly List<string> _uploads = new();

        public StaticScenery Scenery { get; }
        public SceneryCache? Cache { get; }

        public Start(string? cacheDir, Color? stone = null, Vector3? sun = null, Vector3? camera = null, long sizeLimit = 64L << 20,
            (string Name, Func<Mesh> Make)? hillAsset = null, Vector3? eastAt = null)
        {
            var provider = new CodeSceneProvider().Add("Hills", _ => Hills(stone ?? _grey, sun ?? _noon, camera ?? _ahead, hillAsset?.Name ?? HillMesh, eastAt));
            _engine = TestEngine.Create(provider);
            RegisterMeshes(_engine.Meshes);
            if (hillAsset is { } asset) _engine.Meshes.Register(asset.Name, asset.Make);
            Assert.True(_engine.LoadSceneNow("Hills"));
            var log = new RenderLog(_engine.Log);
            var records = new RendererRecords();
            Cache = cacheDir is null ? null : new SceneryCache(cacheDir, _engine.Log) { SizeLimit = sizeLimit };
            Scenery = new StaticScenery(log, records, shader: null, upload: Record, Cache);
            _walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), Scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());
        }

        GpuMesh? Record(MeshSpans g)
        {
            using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            // What the scenery shader reads.
            h.AppendData(MemoryMarshal.AsBytes(g.Positions));
            h.AppendData(MemoryMarshal.AsBytes(g.Colors));
            h.AppendData(MemoryMarshal.AsBytes(g.Indices));
            var min = g.Min;
            var max = g.Max;
            h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in min)));
            h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in max)));
            lock (_uploads) _uploads.Add(Convert.ToHexString(h.GetHashAndReset()));
            return null;
        }

        public void Frame()
        {
            _engine.RunFrame(1f / 60f);
            Assert.True(_walk.Run(_engine, 1280, 720, advanceEffects: true));
        }

        /// <summary>Every vertex array sent to the GPU once all areas are done, as digests in a fixed order.</summary>
        public string[] Uploaded()
        {
            Scenery.Settle();
            Cache?.Writes.Wait();
            lock (_uploads) return _uploads.Order(StringComparer.Ordinal).ToArray();
        }

        public IReadOnlyList<string> Log => _engine.Log.Lines;

        public void Move(string name, Vector3 to) => _engine.ActiveScene!.Find(name)!.Transform.Position = to;

        public void ForgetUploads() { lock (_uploads) _uploads.Clear(); }

        public string[] Run()
        {
            Frame();
            var uploaded = Uploaded();
            Assert.Equal(Areas, Scenery.Chunks.Count(c => c.Batches.Count > 0));
            return uploaded;
        }

        public void Dispose()
        {
            Scenery.Dispose();
            _engine.Dispose();
        }
    }

    static string[] Entries(TempFolder dir) => dir.Names().Where(n => n.StartsWith("scenery-", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_warm_start_reads_every_area_and_uploads_exactly_what_the_merge_made()
    {
        using var dir = new TempFolder("dalga-scenery");
        string[] merged;
        using (var plain = new Start(cacheDir: null)) merged = plain.Run();
        Assert.NotEmpty(merged);

        using (var cold = new Start(dir.Path))
        {
            Assert.Equal(merged, cold.Run());
            Assert.Equal(0, cold.Scenery.FromCache);
        }
        Assert.Equal(Areas, Entries(dir).Length);
        using (var warm = new Start(dir.Path))
        {
            Assert.Equal(merged, warm.Run());
            Assert.Equal(Areas, warm.Scenery.FromCache);
            Assert.DoesNotContain(warm.Log, l => l.Contains("scenery", StringComparison.OrdinalIgnoreCase));
        }
    }

    // The merge read back from the cache needs no more of a mesh than its outline: a warm start whose hill is
    // outlined fetches none of its arrays, and an area that changes later fetches them once and merges as usual.
    [Fact]
    public void Outlined_meshes_are_fetched_only_for_an_area_that_is_merged()
    {
        using var dir = new TempFolder("dalga-scenery");
        string[] merged, movedMerged;
        using (var plain = new Start(cacheDir: null)) merged = plain.Run();
        var moved = _east + new Vector3(0, 0, 3);
        using (var plain = new Start(cacheDir: null, eastAt: moved)) movedMerged = plain.Run();
        var whole = Hill(HillMesh, 24, 20f, withLowDetail: true);

        int coldFetches = 0, warmFetches = 0;
        using (var cold = new Start(dir.Path, hillAsset: Outlined(whole, () => coldFetches++))) Assert.Equal(merged, cold.Run());
        Assert.Equal(1, coldFetches);

        using var warm = new Start(dir.Path, hillAsset: Outlined(whole, () => warmFetches++));
        Assert.Equal(merged, warm.Run());
        Assert.Equal(Areas, warm.Scenery.FromCache);
        Assert.Equal(0, warmFetches);

        warm.ForgetUploads();
        warm.Move("East", moved);
        warm.Frame();
        var remerged = warm.Uploaded();
        Assert.Equal(1, warmFetches);
        Assert.NotEmpty(remerged);
        Assert.Subset(movedMerged.ToHashSet(), remerged.ToHashSet());
    }

    /// <summary>A mesh asset of its own whose mesh, named as <paramref name="whole"/>, is only outlined until read.</summary>
    static (string Name, Func<Mesh> Make) Outlined(Mesh whole, Action fetched)
    {
        var (min, max) = whole.Bounds();
        var (lowMin, lowMax) = whole.LowDetail!.Bounds();
        return ("test.scenery-cache.outlined", () => Mesh.Deferred(whole.Name, new MeshOutline(whole.Vertices.Length, whole.Submeshes.Length, min, max),
            new MeshOutline(whole.LowDetail.Vertices.Length, whole.LowDetail.Submeshes.Length, lowMin, lowMax), () => { fetched(); return whole; }));
    }

    // An entry made for another look of the same area (another colour, another sun) is not used: the area is
    // merged for the new look, said once, and the entry replaced, so that the start after reads it.
    [Theory]
    [InlineData("colour")]
    [InlineData("sun")]
    public void An_entry_made_for_other_colours_or_light_is_merged_again_and_replaced(string change)
    {
        using var dir = new TempFolder("dalga-scenery");
        Color? stone = change == "colour" ? _red : null;
        Vector3? sun = change == "sun" ? _evening : null;
        string[] expected;
        using (var plain = new Start(null, stone, sun)) expected = plain.Run();
        using (var first = new Start(dir.Path)) Assert.NotEqual(expected, first.Run());

        using (var changed = new Start(dir.Path, stone, sun))
        {
            Assert.Equal(expected, changed.Run());
            Assert.Equal(0, changed.Scenery.FromCache);
            Assert.Single(changed.Log, l => l.Contains("was made for other colours, light or version of the game", StringComparison.Ordinal));
        }
        Assert.Equal(Areas, Entries(dir).Length);
        using var again = new Start(dir.Path, stone, sun);
        Assert.Equal(expected, again.Run());
        Assert.Equal(Areas, again.Scenery.FromCache);
    }

    // Whatever is wrong with an entry, the picture is the one a merge makes, the log says so once, and the entry
    // is written whole again. The last cases carry a correct checksum over wrong contents, as a faulty build
    // could have written them: the reader must not trust them either.
    [Theory]
    [InlineData("flip a payload byte")]
    [InlineData("cut short")]
    [InlineData("empty")]
    [InlineData("not a cache file")]
    [InlineData("an index past the vertices")]
    [InlineData("a member that is not there")]
    [InlineData("a vertex count past the end")]
    [InlineData("bytes after the end")]
    public void A_damaged_entry_is_passed_over_said_once_and_rewritten(string damage)
    {
        using var dir = new TempFolder("dalga-scenery");
        string[] merged;
        using (var cold = new Start(dir.Path)) merged = cold.Run();
        foreach (var name in Entries(dir)) Damage(dir.Combine(name), damage);

        using (var damaged = new Start(dir.Path))
        {
            Assert.Equal(merged, damaged.Run());
            Assert.Equal(0, damaged.Scenery.FromCache);
            Assert.Single(damaged.Log, l => l.StartsWith("The cached scenery in ", StringComparison.Ordinal));
        }
        using var repaired = new Start(dir.Path);
        Assert.Equal(merged, repaired.Run());
        Assert.Equal(Areas, repaired.Scenery.FromCache);
    }

    // Entries on players' disks were keyed and closed by SHA-256: one of those is another version's entry, said as
    // such, merged again and replaced.
    [Fact]
    public void An_entry_written_with_the_former_checksum_is_stale_and_replaced()
    {
        using var dir = new TempFolder("dalga-scenery");
        string[] merged;
        using (var cold = new Start(dir.Path)) merged = cold.Run();
        foreach (var name in Entries(dir)) Damage(dir.Combine(name), "the former checksum");

        using (var stale = new Start(dir.Path))
        {
            Assert.Equal(merged, stale.Run());
            Assert.Equal(0, stale.Scenery.FromCache);
            var line = Assert.Single(stale.Log, l => l.StartsWith("The cached scenery in ", StringComparison.Ordinal));
            Assert.EndsWith(" was made by another version of the game; it is merged again (further such entries are not reported).", line);
        }
        using var again = new Start(dir.Path);
        Assert.Equal(merged, again.Run());
        Assert.Equal(Areas, again.Scenery.FromCache);
    }

    static void Damage(string path, string damage)
    {
        var file = File.ReadAllBytes(path);
        const int Header = 16 + 4 + SceneryCache.KeyLength + 4;
        var key = file.AsSpan(20, SceneryCache.KeyLength).ToArray();
        var payload = file.AsSpan(Header, file.Length - Header - SceneryCache.HashLength).ToArray();
        // The first piece as it is written: pieces, batch, bounds, triangles, members and their indices, levels,
        // then the full copy's vertex and index counts, bounds, and its arrays.
        int members = BitConverter.ToInt32(payload, 4 + 4 + 24 + 4);
        int level = 4 + 4 + 24 + 4 + 4 + 4 * members + 4;
        int vertices = BitConverter.ToInt32(payload, level);
        int arrays = level + 8 + 24;
        byte[] Repacked() => SceneryCache.Pack(key, payload);
        switch (damage)
        {
            case "flip a payload byte": file[Header + payload.Length / 2] ^= 0x40; break;
            case "cut short": file = file[..(file.Length / 2)]; break;
            case "empty": file = Array.Empty<byte>(); break;
            case "not a cache file": file = "DALGA-ART\n"u8.ToArray().Concat(file).ToArray(); break;
            case "an index past the vertices":
                BitConverter.TryWriteBytes(payload.AsSpan(arrays + vertices * 16), (ushort)vertices);
                file = Repacked();
                break;
            case "a member that is not there":
                BitConverter.TryWriteBytes(payload.AsSpan(4 + 4 + 24 + 4 + 4), 7);
                file = Repacked();
                break;
            case "a vertex count past the end":
                BitConverter.TryWriteBytes(payload.AsSpan(level), 60000);
                file = Repacked();
                break;
            case "bytes after the end":
                payload = payload.Concat(new byte[4]).ToArray();
                file = Repacked();
                break;
            case "the former checksum":
                // The layout before: a SHA-256 key and a SHA-256 closing the file, format version 2.
                file = [.. file.AsSpan(0, 16), .. BitConverter.GetBytes(2), .. SHA256.HashData(key), .. BitConverter.GetBytes(payload.Length), .. payload];
                file = [.. file, .. SHA256.HashData(file)];
                break;
            default: throw new ArgumentException(damage);
        }
        File.WriteAllBytes(path, file);
    }

    // Entries of layouts no longer seen (another level's objects, scenery an update moved) must not pile up:
    // past the limit the ones used longest ago go, down to half of it, and what this start uses stays.
    [Fact]
    public void Past_its_limit_the_cache_drops_the_entries_used_longest_ago()
    {
        using var dir = new TempFolder("dalga-scenery");
        using (var first = new Start(dir.Path)) first.Run();
        var used = Entries(dir);
        long size = used.Sum(n => new FileInfo(dir.Combine(n)).Length);
        // Twelve stale entries, each as big as all four in use, the older the higher their number.
        for (int i = 0; i < 12; i++)
        {
            var stale = dir.Combine($"scenery-9_{i}-STALE.bin");
            File.WriteAllBytes(stale, new byte[size]);
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-1 - i));
        }
        // A start with other colours, which writes its four areas again.
        using (var next = new Start(dir.Path, stone: _red, sizeLimit: size * 8)) next.Run();
        var names = Entries(dir);
        Assert.Subset(names.ToHashSet(), used.ToHashSet());
        Assert.True(names.Sum(n => new FileInfo(dir.Combine(n)).Length) <= size * 4, "trimmed to half the limit");
        // The stale ones went oldest first.
        var kept = names.Where(n => n.Contains("STALE", StringComparison.Ordinal)).Select(n => int.Parse(n.Split('_', '-')[2])).ToArray();
        Assert.All(kept, k => Assert.True(k < 3, $"stale entry {k} kept while newer ones went"));
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_is_said_once_and_the_scenery_is_merged_as_without_one()
    {
        using var dir = new TempFolder("dalga-scenery");
        // A file where the folder should be: nothing can be made inside it, whoever runs the tests.
        File.WriteAllText(dir.Combine("cache"), "");
        string[] merged;
        using (var plain = new Start(cacheDir: null)) merged = plain.Run();
        using var blocked = new Start(dir.Combine("cache"));
        Assert.Equal(merged, blocked.Run());
        Assert.Single(blocked.Log, l => l.StartsWith("The scenery cache ", StringComparison.Ordinal) && l.Contains("cannot be written", StringComparison.Ordinal));
    }

    // What may sit where the cache folder or its entries belong. A link (to good entries, or to a folder of them,
    // elsewhere) is neither read nor written through, and the trim deletes nothing behind it; a FIFO would block the
    // first read for good; a device node would be replaced by an entry's rename. The scenery is merged as without a
    // cache, said in a line or two, and whatever sat there is still what it was.
    [SpecialFileTheory]
    [InlineData("entry", "link", "is a symbolic link")]
    [InlineData("entry", "fifo", "is a FIFO")]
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
        using var dir = new TempFolder("dalga-scenery");
        string elsewhere = dir.Combine("elsewhere"), folder = dir.Combine("cache");
        string[] merged;
        using (var cold = new Start(elsewhere)) merged = cold.Run();
        var names = Entries(elsewhere);
        // Old enough and big enough that a trim of this folder would delete it.
        File.WriteAllBytes(Path.Combine(elsewhere, "scenery-9_0-STALE.bin"), new byte[4096]);
        File.SetLastWriteTimeUtc(Path.Combine(elsewhere, "scenery-9_0-STALE.bin"), DateTime.UtcNow.AddDays(-3));
        var untouched = Snapshot(elsewhere);
        var made = where == "folder" ? [folder] : names.Select(n => Path.Combine(folder, n)).ToArray();
        if (where == "entry") Directory.CreateDirectory(folder);
        foreach (var path in made)
        {
            switch (kind)
            {
                case "link": File.CreateSymbolicLink(path, where == "folder" ? elsewhere : Path.Combine(elsewhere, Path.GetFileName(path))); break;
                case "fifo": SpecialFiles.MakeFifo(path); break;
                default: SpecialFiles.MakeNullDevice(path); break;
            }
        }
        var before = made.Select(SpecialFiles.KindOf).ToArray();

        var start = new Start(folder, sizeLimit: 1024);
        var run = Task.Run(start.Run);
        Assert.True(run.Wait(TimeSpan.FromSeconds(60)), "the cache blocked the start");
        using (start)
        {
            Assert.Equal(merged, run.Result);
            Assert.Equal(0, start.Scenery.FromCache);
            var lines = start.Log.Where(l => l.Contains("scenery", StringComparison.Ordinal)).ToArray();
            Assert.Contains(lines, l => l.Contains(reason, StringComparison.Ordinal));
            Assert.True(lines.Length <= 2, string.Join(" | ", lines));
        }
        Assert.Equal(before, made.Select(SpecialFiles.KindOf).ToArray());
        Assert.Equal(untouched, Snapshot(elsewhere));

        static string[] Entries(string folder) => Directory.GetFiles(folder, "scenery-*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        static string Snapshot(string folder) => string.Join(";", Directory.GetFiles(folder).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + "=" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
    }

    // The first frame waits only for the areas it can see; one that comes into view later must be there by the
    // frame that first sees it, whether or not the workers were done with it before.
    [Fact]
    public void An_area_out_of_the_first_frames_view_is_merged_by_the_frame_that_turns_to_it()
    {
        var provider = new CodeSceneProvider().Add("Hills", _ => Hills(_grey, _noon, _ahead));
        using var engine = TestEngine.Create(provider);
        RegisterMeshes(engine.Meshes);
        Assert.True(engine.LoadSceneNow("Hills"));
        var log = new RenderLog(engine.Log);
        var records = new RendererRecords();
        // No time for areas out of view: only the wait for what a frame sees can bring the hill behind in.
        using var scenery = new StaticScenery(log, records, shader: null, upload: _ => null) { CatchUpMs = 0 };
        var walk = new SceneWalk(log, records, new FrameView(), new Atmosphere(), scenery, new ObjectDraws(log, null, _ => null), new WakeTracker());
        bool Merged(string name) => scenery.Chunks.Any(c => c.Batches.Any(b => b.Pieces.Any(p => p.Members.Any(m => m.GameObject.Name == name))));

        engine.RunFrame(1f / 60f);
        Assert.True(walk.Run(engine, 1280, 720, advanceEffects: true));
        Assert.True(Merged("Near"), "the hill in view is merged before the first frame is drawn");

        // The camera turns round to the hill behind it.
        engine.ActiveScene!.Find("Camera")!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0.3f, 0);
        engine.RunFrame(1f / 60f);
        Assert.True(walk.Run(engine, 1280, 720, advanceEffects: true));
        Assert.True(Merged("Behind"), "the hill behind is merged by the frame that turns to it");

        scenery.Settle();
        Assert.True(Merged("East"));
    }

    [Fact]
    public void The_merge_warm_up_reads_back_what_it_merged()
    {
        // It runs on a worker whose failure nobody would see.
        Assert.True(StaticScenery.WarmUp());
    }

    // A bumpy square sheet of n by n cells, facing up, with a coarser stand-in for the middle distance.
    static Mesh Hill(string name, int n, float width, bool withLowDetail)
    {
        var v = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float fx = (x / (float)n - 0.5f) * width, fz = (z / (float)n - 0.5f) * width;
                v.Add(new Vector3(fx, width * 0.15f * MathF.Sin(fx * 8 / width) * MathF.Cos(fz * 6 / width), fz));
                normals.Add(Vector3.UnitY);
            }
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        return new Mesh(name)
        {
            Vertices = v.ToArray(),
            Normals = normals.ToArray(),
            Colors = Enumerable.Range(0, v.Count).Select(i => new Color(1, 1 - (i % 7) * 0.05f, 1)).ToArray(),
            Submeshes = [tris.ToArray()],
            LowDetail = withLowDetail ? Hill(name, n / 3, width, withLowDetail: false) : null,
        };
    }
}
