using System.Runtime.InteropServices;

namespace Dalga.Game.Art;

/// <summary>
/// The game's generated meshes kept in the art cache as one entry, for one run. <see cref="Start"/> reads it on a
/// worker, generates on workers whatever it lacks and writes it again when anything had to be made; until then a
/// mesh asked for waits only for the reading, then is taken from the entry or generated as usual.
/// </summary>
public sealed class MeshCache
{
    const string Entry = "meshes";
    Task<Dictionary<string, Mesh>?>? _stored;

    /// <summary>
    /// Starts reading, generating and storing the game's meshes of <paramref name="library"/>; without a cache they
    /// are only generated ahead. Register them with this cache first (<see cref="GameArt.RegisterAll"/>), on the
    /// thread that makes the engine, so that no other registration of them can come first and pass the entry by.
    /// </summary>
    public Task Start(MeshLibrary library, ArtCache? cache)
    {
        GameArt.RegisterAll(library, this);
        var names = GameArt.MeshNames.ToArray();
        if (cache is null)
        {
            library.Prewarm(names);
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
            library.Prewarm(names);
            if (whole) return;
            var meshes = new List<Mesh>(names.Length);
            foreach (var n in names)
                if (library.Get(n) is { } m) meshes.Add(m);
            // Written as it is serialised: the entry is never a second copy of every mesh in memory.
            cache.Write(Entry, key, SerializedLength(meshes), s => SerializeTo(s, meshes));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The stored mesh of that name, once the entry has been read; null when there is none.</summary>
    internal Mesh? TryTake(string name)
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

    // Streamed from the file, mesh by mesh: the entry is never held whole beside what it decodes to. Only the
    // outline of each mesh is kept; its arrays are read back from the file when something first needs them
    // (merged scenery taken from its own cache never does).
    internal static Dictionary<string, Mesh>? Read(ArtCache cache, string key)
    {
        string path = cache.EntryPath(Entry);
        var stamp = FileStamp.Of(path);
        var readBack = new ReadBack(path, ArtCache.PayloadStart(key), stamp);
        var found = cache.TryRead(Entry, key, "meshes", s => Deserialize(s, readBack));
        // Rewritten while it was read: what is read back later might not be the bytes checked now.
        if (found is not null && FileStamp.Of(path) != stamp) readBack.Stamp = null;
        return found;
    }

    /// <summary>A file as it stood when it was read: a file replaced since has another length or time.</summary>
    internal sealed record FileStamp(long Length, DateTime Written)
    {
        public static FileStamp? Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>
    /// Reads the arrays of one mesh back from the entry it was outlined from; null when the file is no longer the
    /// one that was checked, or its bytes there no longer make the mesh outlined (the caller then generates it).
    /// </summary>
    internal sealed class ReadBack(string path, long payloadStart, FileStamp? stamp)
    {
        public FileStamp? Stamp = stamp;

        public Mesh? Fetch(string name, long at, int length, MeshOutline outline, MeshOutline? low)
        {
            if (Volatile.Read(ref Stamp) is not { } stamp) return null;
            try
            {
                var bytes = new byte[length];
                // Opened as the entry was read: a link or a FIFO put there since is not followed nor waited on.
                using (var file = Dalga.Engine.Persistence.CarefulFile.OpenRead(path, followLinks: false))
                {
                    var handle = file.SafeFileHandle;
                    if (RandomAccess.GetLength(handle) != stamp.Length || File.GetLastWriteTimeUtc(handle) != stamp.Written) return null;
                    int read = 0;
                    while (read < length)
                    {
                        int n = RandomAccess.Read(handle, bytes.AsSpan(read), payloadStart + at + read);
                        if (n <= 0) return null;
                        read += n;
                    }
                }
                using var stream = new MemoryStream(bytes, writable: false);
                using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
                var mesh = ReadBody(r, name, 0);
                if (stream.Position != length || !Matches(mesh, outline) || (mesh.LowDetail is { } l ? low is not { } o || !Matches(l, o) : low is not null)) return null;
                return mesh;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or EndOfStreamException or ArgumentException)
            {
                return null;
            }

            static bool Matches(Mesh m, MeshOutline o) => m.Vertices.Length == o.VertexCount && m.Submeshes.Length == o.SubmeshCount;
        }
    }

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
    internal static Dictionary<string, Mesh> Deserialize(Stream stream) => Deserialize(stream, null);

    /// <summary>
    /// The meshes of the payload; with <paramref name="readBack"/>, those the game can also generate are only
    /// outlined, and read back through it (or generated) when their arrays are first needed.
    /// </summary>
    internal static Dictionary<string, Mesh> Deserialize(Stream stream, ReadBack? readBack)
    {
        using var r = new BinaryReader(stream, System.Text.Encoding.UTF8, leaveOpen: true);
        int count = r.ReadInt32();
        if (count < 0 || count > 100_000) throw new InvalidDataException("mesh count out of range");
        var d = new Dictionary<string, Mesh>(count, StringComparer.Ordinal);
        byte[]? scratch = null;
        for (int i = 0; i < count; i++)
        {
            var name = r.ReadString();
            if (readBack is not null && GameArt.Generator(name) is { } generate)
            {
                long at = stream.Position;
                scratch ??= new byte[48 * 1024];
                var outline = ReadOutline(r, scratch, 0, out var low);
                long length = stream.Position - at;
                if (length > int.MaxValue) throw new InvalidDataException("mesh longer than an entry may be");
                d[name] = Mesh.Deferred(name, outline, low, () => readBack.Fetch(name, at, (int)length, outline, low) ?? generate());
            }
            else d[name] = ReadBody(r, name, 0);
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

    /// <summary>
    /// Passes over a mesh's body as <see cref="ReadBody"/> reads it, keeping only its counts and bounds (and its
    /// low-detail copy's). The bytes go through <paramref name="scratch"/>, so that an entry's checksum still sees them.
    /// </summary>
    static MeshOutline ReadOutline(BinaryReader r, byte[] scratch, int depth, out MeshOutline? low)
    {
        if (depth > 4) throw new InvalidDataException("low-detail copies nested too deep");
        int vertices = ReadLength(r, 12);
        Vector3 min = Vector3.Zero, max = Vector3.Zero;
        if (vertices > 0) { min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue); }
        int perRead = scratch.Length / 12;
        for (int done = 0; done < vertices;)
        {
            int n = Math.Min(perRead, vertices - done);
            var bytes = scratch.AsSpan(0, n * 12);
            r.BaseStream.ReadExactly(bytes);
            foreach (var v in MemoryMarshal.Cast<byte, Vector3>(bytes)) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            done += n;
        }
        Skip(r, (long)ReadLength(r, 12) * 12, scratch);
        Skip(r, (long)ReadLength(r, 16) * 16, scratch);
        int subs = r.ReadInt32();
        if (subs < 0 || subs > 1024) throw new InvalidDataException("submesh count out of range");
        for (int s = 0; s < subs; s++) Skip(r, (long)ReadLength(r, 4) * 4, scratch);
        low = null;
        if (r.ReadBoolean())
        {
            // Nothing draws a copy of a copy: one further down is passed over.
            low = ReadOutline(r, scratch, depth + 1, out _);
        }
        return new MeshOutline(vertices, subs, min, max);
    }

    static int ReadLength(BinaryReader r, int size)
    {
        int n = r.ReadInt32();
        if (n < 0 || (long)n * size > r.BaseStream.Length - r.BaseStream.Position) throw new InvalidDataException("array longer than the entry");
        return n;
    }

    static void Skip(BinaryReader r, long bytes, byte[] scratch)
    {
        while (bytes > 0)
        {
            int n = (int)Math.Min(bytes, scratch.Length);
            r.BaseStream.ReadExactly(scratch.AsSpan(0, n));
            bytes -= n;
        }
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
