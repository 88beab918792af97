using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Dalga.Game.Art;

/// <summary>
/// Generated art kept between runs in a folder of the data folder, so a start does not paint and build again
/// what the last one made. Each entry is one file, written whole under a temporary name and renamed, holding
/// the key it was made for (a hash of the generator's inputs and code) and a checksum of its bytes: an entry
/// made for another key, or damaged, is ignored with one log line and made again.
/// </summary>
public sealed class ArtCache
{
    const int FormatVersion = 1;
    static readonly byte[] _magic = "DALGA-ART\n"u8.ToArray();

    readonly string _folder;
    readonly EngineLog _log;
    int _writeFailed;

    public ArtCache(string folder, EngineLog log)
    {
        _folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder => _folder;

    /// <summary>The version of the code in these assemblies: any rebuilt generator gives another one.</summary>
    public static string CodeVersion(params System.Reflection.Assembly[] assemblies)
    {
        var sb = new StringBuilder();
        foreach (var a in assemblies) sb.Append(a.ManifestModule.ModuleVersionId.ToString("N")).Append(';');
        return sb.ToString();
    }

    /// <summary>A short stable key from the text of everything an entry depends on.</summary>
    public static string Key(string inputs) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(inputs)));

    string PathOf(string entry) => Path.Combine(_folder, entry + ".bin");

    /// <summary>The entry's bytes when it exists, was made for <paramref name="key"/> and is whole; else null.</summary>
    public ArraySegment<byte>? TryRead(string entry, string key, string what)
    {
        string path = PathOf(entry);
        byte[] file;
        try
        {
            if (!File.Exists(path)) return null;
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"The cached {what} in {path} cannot be read ({e.Message}); they are made again.");
            return null;
        }
        var problem = Unpack(file, key, out var payload);
        if (problem is null) return payload;
        _log.Write($"The cached {what} in {path} {problem}; they are made again.");
        return null;
    }

    /// <summary>Null when whole and made for the key; else what is wrong, for the log.</summary>
    internal static string? Unpack(byte[] file, string key, out ArraySegment<byte>? payload)
    {
        payload = null;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        int head = _magic.Length + 4 + 4;
        if (file.Length < head || !file.AsSpan(0, _magic.Length).SequenceEqual(_magic)) return "are not a cache file";
        int format = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(_magic.Length));
        if (format != FormatVersion) return "were made by another version of the game";
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(_magic.Length + 4));
        if (keyLength < 0 || keyLength > file.Length - head) return "are damaged";
        if (!file.AsSpan(head, keyLength).SequenceEqual(keyBytes)) return "were made by another version of the game";
        int at = head + keyLength;
        if (file.Length - at < 4 + 32) return "are damaged";
        int length = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at));
        at += 4;
        if (length < 0 || length != file.Length - at - 32) return "are damaged";
        if (!SHA256.HashData(file.AsSpan(0, at + length)).AsSpan().SequenceEqual(file.AsSpan(at + length, 32))) return "are damaged";
        // The file's own array: a second copy of a few megabytes at start is worth avoiding.
        payload = new ArraySegment<byte>(file, at, length);
        return null;
    }

    internal static byte[] Pack(string key, ReadOnlySpan<byte> payload)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var file = new byte[_magic.Length + 4 + 4 + keyBytes.Length + 4 + payload.Length + 32];
        _magic.CopyTo(file, 0);
        int at = _magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), FormatVersion); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), keyBytes.Length); at += 4;
        keyBytes.CopyTo(file, at); at += keyBytes.Length;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(at), payload.Length); at += 4;
        payload.CopyTo(file.AsSpan(at)); at += payload.Length;
        SHA256.HashData(file.AsSpan(0, at), file.AsSpan(at));
        return file;
    }

    /// <summary>
    /// Deletes the temporary files of writes that a killed run left behind. Only while nothing else writes to
    /// this folder: the data folder's lock keeps other copies of the game out, so call it before this run's first write.
    /// </summary>
    public void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(_folder)) return;
            foreach (var f in Directory.EnumerateFiles(_folder, "*.bin.*.tmp")) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Stores the entry; a folder that cannot be written is said once in the log and the game goes on without
    /// the cache. Readers never see a half-written entry: it is renamed into place whole.
    /// </summary>
    public void Write(string entry, string key, ReadOnlySpan<byte> payload)
    {
        if (Volatile.Read(ref _writeFailed) != 0) return;
        string path = PathOf(entry);
        string temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllBytes(temp, Pack(key, payload));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _log.Write($"The art cache {_folder} cannot be written ({e.Message}); the game makes its art at every start.");
        }
    }
}
