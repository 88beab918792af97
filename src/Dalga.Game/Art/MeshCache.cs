using System.Runtime.InteropServices;

namespace Dalga.Game.Art;

/// <summary>
/// The game's generated meshes kept in the art cache as one entry. <see cref="Start"/> reads it on a worker,
/// generates on workers whatever it lacks and writes it again when anything had to be made; until then a
/// mesh asked for waits only for the reading, then is taken from the entry or generated as usual.
/// </summary>
public static class MeshCache
{
    const string Entry = "meshes";
    static Task<Dictionary<string, Mesh>?>? _stored;

    /// <summary>Starts reading, generating and storing; without a cache the meshes are only generated ahead.</summary>
    public static Task Start(ArtCache? cache)
    {
        GameArt.RegisterAll();
        var names = GameArt.MeshNames.ToArray();
        if (cache is null)
        {
            MeshLibrary.Prewarm(names);
            return Task.CompletedTask;
        }
        string key = ArtCache.Key(ArtCache.CodeVersion(typeof(GameArt).Assembly, typeof(Mesh).Assembly) + string.Join(",", names));
        var stored = Task.Run(() => Read(cache, key));
        Volatile.Write(ref _stored, stored);
        return stored.ContinueWith(t =>
        {
            var found = t.Result;
            // Decided before the library starts taking meshes out of the entry: looked at afterwards, a whole
            // entry could seem to lack what was already taken, and be written again at every start.
            bool whole = found is not null && names.All(found.ContainsKey);
            MeshLibrary.Prewarm(names);
            if (whole) return;
            var meshes = new List<Mesh>(names.Length);
            foreach (var n in names)
                if (MeshLibrary.Get(n) is { } m) meshes.Add(m);
            // Written as it is serialised: the entry is never a second copy of every mesh in memory.
            cache.Write(Entry, key, SerializedLength(meshes), s => SerializeTo(s, meshes));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The stored mesh of that name, once the entry has been read; null when there is none.</summary>
    internal static Mesh? TryTake(string name)
    {
        var stored = Volatile.Read(ref _stored);
        if (stored is null) return null;
        var found = stored.GetAwaiter().GetResult();
        if (found is null) return null;
        lock (found)
        {
            // Handed out once: the library keeps it from then on, and a second generation (after a failure) starts fresh.
            if (!found.Remove(name, out var m)) return null;
            return m;
        }
    }

    // Streamed from the file, mesh by mesh: the entry is never held whole beside what it decodes to.
    static Dictionary<string, Mesh>? Read(ArtCache cache, string key) => cache.TryRead(Entry, key, "meshes", Deserialize);

    internal static byte[] Serialize(IReadOnlyList<Mesh> meshes)
    {
        using var ms = new MemoryStream();
        SerializeTo(ms, meshes);
        return ms.ToArray();
    }

    internal static void SerializeTo(Stream stream, IReadOnlyList<Mesh> meshes)
    {
        using var w = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            w.Write(m.Name);
            WriteBody(w, m);
        }
    }

    /// <summary>What <see cref="SerializeTo"/> writes, counted by writing it to nowhere.</summary>
    internal static long SerializedLength(IReadOnlyList<Mesh> meshes)
    {
        using var counter = new CountingStream();
        SerializeTo(counter, meshes);
        return counter.Length;
    }

    sealed class CountingStream : Stream
    {
        long _count;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _count;
        public override long Position { get => _count; set => throw new NotSupportedException(); }
        public override void Write(byte[] buffer, int offset, int count) => _count += count;
        public override void Write(ReadOnlySpan<byte> buffer) => _count += buffer.Length;
        public override void WriteByte(byte value) => _count++;
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    static void WriteBody(BinaryWriter w, Mesh m)
    {
        WriteArray(w, m.Vertices);
        WriteArray(w, m.Normals);
        WriteArray(w, m.Colors);
        w.Write(m.Submeshes.Length);
        foreach (var s in m.Submeshes) WriteArray(w, s);
        w.Write(m.LowDetail is not null);
        if (m.LowDetail is { } low) WriteBody(w, low);
    }

    static void WriteArray<T>(BinaryWriter w, T[] items) where T : unmanaged
    {
        w.Write(items.Length);
        w.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    internal static Dictionary<string, Mesh> Deserialize(ArraySegment<byte> bytes)
        => Deserialize(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false));

    /// <summary>The meshes of a payload that <paramref name="stream"/> holds to its end.</summary>
    internal static Dictionary<string, Mesh> Deserialize(Stream stream)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        int count = r.ReadInt32();
        if (count < 0 || count > 100_000) throw new InvalidDataException("mesh count out of range");
        var d = new Dictionary<string, Mesh>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            d[name] = ReadBody(r, name, 0);
        }
        if (stream.Position != stream.Length) throw new InvalidDataException("bytes after the last mesh");
        return d;
    }

    static Mesh ReadBody(BinaryReader r, string name, int depth)
    {
        if (depth > 4) throw new InvalidDataException("low-detail copies nested too deep");
        var m = new Mesh(name)
        {
            Vertices = ReadArray<Vector3>(r),
            Normals = ReadArray<Vector3>(r),
            Colors = ReadArray<Color>(r),
        };
        int subs = r.ReadInt32();
        if (subs < 0 || subs > 1024) throw new InvalidDataException("submesh count out of range");
        var submeshes = new int[subs][];
        for (int s = 0; s < subs; s++)
        {
            submeshes[s] = ReadArray<int>(r);
            foreach (int index in submeshes[s])
                if ((uint)index >= (uint)m.Vertices.Length) throw new InvalidDataException("index outside the vertices");
        }
        m.Submeshes = submeshes;
        if (r.ReadBoolean()) m.LowDetail = ReadBody(r, name, depth + 1);
        return m;
    }

    static T[] ReadArray<T>(BinaryReader r) where T : unmanaged
    {
        int n = r.ReadInt32();
        int size = Marshal.SizeOf<T>();
        if (n < 0 || (long)n * size > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("array longer than the entry");
        var items = new T[n];
        // Straight from the stream into the array: a file stream may hand over less than asked at a time.
        r.BaseStream.ReadExactly(MemoryMarshal.AsBytes(items.AsSpan()));
        return items;
    }
}
