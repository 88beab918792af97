using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// Merged areas of still scenery kept between runs beside the art cache, so that a start showing the same
/// scenery only reads and uploads what an earlier one merged. An entry is named after its area and the meshes
/// and places in it, and holds the key of everything else the merge read (colours, the sun, the code's
/// version) and an XXH128 of its bytes: an entry made for other inputs, or damaged, is passed over, said once
/// in the log, and merged and written again. Entries are written whole under a temporary name and renamed,
/// in order, on a worker. Neither the folder nor an entry is used through a symbolic link, nor an entry that is not
/// a regular file: a cache is always safe to lose, what a link points at is not.
/// </summary>
internal sealed class SceneryCache
{
    // 3: keys and checksums are XXH128 (they were SHA-256); an older entry reads as another version's and is merged again.
    const int FormatVersion = 3;
    internal const int KeyLength = 16;
    // Sixteen bytes, so that the payload after the header starts 4-aligned for the vertex arrays read from it.
    static readonly byte[] _magic = "DALGA-SCENERY-1\n"u8.ToArray();
    static readonly int _header = _magic.Length + 4 + KeyLength + 4;
    internal const int HashLength = 16;

    // The merge's own code and the meshes' generators: a rebuilt one merges differently or merges other meshes.
    static readonly byte[] _codeVersion = Encoding.UTF8.GetBytes(Dalga.Game.Art.ArtCache.CodeVersion(
        typeof(SceneryCache).Assembly, typeof(Mesh).Assembly, typeof(Dalga.Game.Art.GameArt).Assembly));

    readonly string _folder;
    readonly EngineLog _log;
    readonly object _gate = new();
    Task _writes = Task.CompletedTask;
    int _readProblemSaid, _writeFailed;
    bool _trimmed;

    public SceneryCache(string folder, EngineLog log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder => _folder;

    /// <summary>
    /// How much room the entries may take. Every other layout an area is seen in (another level's objects,
    /// scenery moved by an update) makes an entry of its own; past this, the least recently used go, down to half.
    /// </summary>
    internal long SizeLimit { get; init; } = 64L << 20;

    /// <summary>Done when every entry handed to <see cref="Write"/> so far is on disk (or has failed).</summary>
    public Task Writes { get { lock (_gate) return _writes; } }

    public string PathOf(string entry) => Path.Combine(_folder, entry + ".bin");

    /// <summary>
    /// The entry's name and key for an area merged from these members, colours and sun; false when it cannot be
    /// kept: a mesh changed while the game ran is not what its name makes at the next start.
    /// </summary>
    public static bool TryKey(long area, List<StaticScenery.MemberLook> looks, List<StaticScenery.SlotLook> slots, Vector3 sunDir, Vector3 sunColor,
        out string entry, out byte[] key)
    {
        entry = "";
        key = Array.Empty<byte>();
        var layout = new XxHash128();
        Span<byte> number = stackalloc byte[4];
        foreach (var look in looks)
        {
            if (look.MeshVersion != 0) return false;
            layout.Append(Encoding.UTF8.GetBytes(look.Mesh.Name));
            AppendInt(layout, number, -1);
            var world = look.World;
            layout.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in world)));
            AppendInt(layout, number, look.Slots);
        }
        Span<byte> layoutHash = stackalloc byte[16];
        layout.GetHashAndReset(layoutHash);

        var all = new XxHash128();
        all.Append(_codeVersion);
        all.Append(layoutHash);
        foreach (var slot in slots)
        {
            var colour = slot.Color;
            all.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<Color>(in colour)));
            AppendInt(all, number, slot.SameAs);
        }
        all.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in sunDir)));
        all.Append(MemoryMarshal.AsBytes(new ReadOnlySpan<Vector3>(in sunColor)));
        key = all.GetHashAndReset();
        entry = $"scenery-{(int)(area >> 32)}_{(int)area}-{Convert.ToHexString(layoutHash[..8])}";
        return true;
    }

    static void AppendInt(XxHash128 hash, Span<byte> buffer, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
        hash.Append(buffer);
    }

    /// <summary>
    /// Reads the entry into <paramref name="buffer"/> (grown when too small); true with where its payload lies when
    /// it was made for <paramref name="key"/> and is whole. Any thread.
    /// </summary>
    public bool TryRead(string entry, byte[] key, ref byte[] buffer, out int offset, out int length)
    {
        offset = length = 0;
        string path = PathOf(entry);
        int size;
        // The first write says what is wrong with the folder, once.
        if (CarefulFile.WhyNotAFolder(_folder) is not null) return false;
        try
        {
            using var file = CarefulFile.OpenRead(path, followLinks: false);
            var handle = file.SafeFileHandle;
            long fileLength = RandomAccess.GetLength(handle);
            if (fileLength > int.MaxValue / 2) { SayOnce(path, "is damaged"); return false; }
            size = (int)fileLength;
            if (buffer.Length < size) buffer = new byte[Math.Max(size, buffer.Length * 2)];
            int read = 0;
            while (read < size)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(read, size - read), read);
                if (n <= 0) break;
                read += n;
            }
            if (read != size) { SayOnce(path, "is damaged"); return false; }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SayOnce(path, $"cannot be read ({CarefulFile.ReasonAbout(e, path)})");
            return false;
        }
        var problem = Check(buffer.AsSpan(0, size), key, out offset, out length);
        if (problem is null)
        {
            // Used now: the room is made by dropping the entries used longest ago.
            try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return true;
        }
        SayOnce(path, problem);
        return false;
    }

    /// <summary>Null when the file is whole and made for the key; else what is wrong, for the log.</summary>
    internal static string? Check(ReadOnlySpan<byte> file, ReadOnlySpan<byte> key, out int offset, out int length)
    {
        offset = length = 0;
        if (file.Length < _header + HashLength || !file[.._magic.Length].SequenceEqual(_magic)) return "is not a cache file";
        int at = _magic.Length;
        if (BinaryPrimitives.ReadInt32LittleEndian(file[at..]) != FormatVersion) return "was made by another version of the game";
        at += 4;
        if (!file.Slice(at, KeyLength).SequenceEqual(key)) return "was made for other colours, light or version of the game";
        at += KeyLength;
        int payload = BinaryPrimitives.ReadInt32LittleEndian(file[at..]);
        at += 4;
        if (payload < 0 || payload != file.Length - at - HashLength) return "is damaged";
        Span<byte> hash = stackalloc byte[HashLength];
        XxHash128.Hash(file[..(at + payload)], hash);
        if (!hash.SequenceEqual(file.Slice(at + payload, HashLength))) return "is damaged";
        offset = at;
        length = payload;
        return null;
    }

    /// <summary>Says (once) that an entry whose checksum held does not hold what the merge writes.</summary>
    public void Damaged(string entry) => SayOnce(PathOf(entry), "is damaged");

    void SayOnce(string path, string problem)
    {
        if (Interlocked.Exchange(ref _readProblemSaid, 1) == 0)
            _log.Write($"The cached scenery in {path} {problem}; it is merged again (further such entries are not reported).");
    }

    /// <summary>The whole file of an entry: header, payload and checksum.</summary>
    internal static byte[] Pack(byte[] key, ReadOnlySpan<byte> payload)
    {
        if (key.Length != KeyLength) throw new ArgumentException($"a scenery key is {KeyLength} bytes", nameof(key));
        var file = new byte[_header + payload.Length + HashLength];
        _magic.CopyTo(file, 0);
        int at = _magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), FormatVersion); at += 4;
        key.CopyTo(file, at); at += KeyLength;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), payload.Length); at += 4;
        payload.CopyTo(file.AsSpan(at)); at += payload.Length;
        XxHash128.Hash(file.AsSpan(0, at), file.AsSpan(at));
        return file;
    }

    /// <summary>
    /// Queues the entry to be written on a worker; a folder that cannot be written is said once in the log and
    /// nothing more is written to it.
    /// </summary>
    public void Write(string entry, byte[] key, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _writeFailed) != 0) return;
        var file = Pack(key, payload);
        string path = PathOf(entry);
        lock (_gate) _writes = _writes.ContinueWith(_ => WriteNow(path, file), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void WriteNow(string path, byte[] file)
    {
        if (Volatile.Read(ref _writeFailed) != 0) return;
        if (!_trimmed)
        {
            _trimmed = true;
            Trim();
        }
        try
        {
            if (CarefulFile.WhyNotAFolder(_folder) is { } folderProblem) throw new IOException(folderProblem);
            // Its temporary file is named as the art cache's are, so that its clean-up at start finds a killed run's.
            CarefulFile.WriteReplacing(path, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _log.Write($"The scenery cache {_folder} cannot be written ({e.Message}); the scenery is merged at every start.");
        }
    }

    /// <summary>Once a run, before its first write: past <see cref="SizeLimit"/>, the entries used longest ago go.</summary>
    void Trim()
    {
        try
        {
            // Whatever a link leads to is not this cache's to clear; an entry that is not a plain file is left alone too.
            if (CarefulFile.WhyNotAFolder(_folder) is not null || !Directory.Exists(_folder)) return;
            var entries = Array.FindAll(new DirectoryInfo(_folder).GetFiles("scenery-*.bin"), static f => CarefulFile.WhyNotWritable(f.FullName) is null);
            long total = 0;
            foreach (var f in entries) total += f.Length;
            if (total <= SizeLimit) return;
            Array.Sort(entries, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
            foreach (var f in entries)
            {
                if (total <= SizeLimit / 2) break;
                total -= f.Length;
                f.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
