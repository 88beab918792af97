using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Dalga.Engine.Persistence;

namespace Dalga.Game.Art;

/// <summary>
/// Generated art kept between runs in a folder of the data folder, so a start does not paint and build again
/// what the last one made. Each entry is one file, written whole under a temporary name and renamed, holding
/// the key it was made for (a hash of the generator's inputs and code) and a checksum of its bytes: an entry
/// made for another key, or damaged, is ignored with one log line and made again. Neither the folder nor an entry
/// is used through a symbolic link, and an entry that is not a regular file (a FIFO, a device) is passed over as
/// damaged is: the cache is always safe to lose, what a link points at is not.
/// </summary>
public sealed class ArtCache
{
    // 2: keys and checksums are XXH128 (they were SHA-256), so an older entry reads as another version's and is made again.
    const int FormatVersion = 2;
    /// <summary>The checksum closing every entry.</summary>
    internal const int ChecksumLength = 16;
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

    /// <summary>
    /// A short stable key from the text of everything an entry depends on. Nobody forges these: a 128-bit hash
    /// that is not cryptographic tells one build's inputs from another's as well, without a cryptography library.
    /// </summary>
    public static string Key(string inputs) => Convert.ToHexString(XxHash128.Hash(Encoding.UTF8.GetBytes(inputs)));

    string PathOf(string entry) => Path.Combine(_folder, entry + ".bin");

    /// <summary>The file an entry is kept in.</summary>
    public string EntryPath(string entry) => PathOf(entry);

    /// <summary>Where the payload of an entry made for <paramref name="key"/> starts in its file, for reading a stretch of it back.</summary>
    public static long PayloadStart(string key) => _magic.Length + 4 + 4 + Encoding.UTF8.GetByteCount(key) + 4;

    /// <summary>The entry's bytes when it exists, was made for <paramref name="key"/> and is whole; else null.</summary>
    public ArraySegment<byte>? TryRead(string entry, string key, string what)
    {
        var bytes = TryRead<byte[]>(entry, key, what, static s =>
        {
            var all = new byte[s.Length];
            s.ReadExactly(all);
            return all;
        });
        if (bytes is null) return null;
        return new ArraySegment<byte>(bytes);
    }

    /// <summary>
    /// The entry read through <paramref name="parse"/>, which gets the payload as a stream and should read all of
    /// it; null when the entry is missing, made for another key, damaged, or <paramref name="parse"/> returns null.
    /// The file is streamed, never held whole: the checksum is worked out on the way and checked at the end, so
    /// what <paramref name="parse"/> made of a damaged entry is dropped. A parser that finds the bytes unreadable
    /// throws <see cref="InvalidDataException"/> (or lets an <see cref="EndOfStreamException"/> through).
    /// </summary>
    public T? TryRead<T>(string entry, string key, string what, Func<Stream, T?> parse) where T : class
    {
        string path = PathOf(entry);
        // The first write says what is wrong with the folder, once.
        if (CarefulFile.WhyNotAFolder(_folder) is not null) return null;
        try
        {
            using var file = new BufferedStream(CarefulFile.OpenRead(path, followLinks: false), 64 * 1024);
            var problem = ReadVerified(file, key, parse, out var value);
            if (problem is null) return value;
            _log.Write($"The cached {what} in {path} {problem}; they are made again.");
            return null;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"The cached {what} in {path} cannot be read ({CarefulFile.ReasonAbout(e, path)}); they are made again.");
            return null;
        }
    }

    /// <summary>Null when whole and made for the key (with what the parser made of it); else what is wrong, for the log.</summary>
    static string? ReadVerified<T>(Stream file, string key, Func<Stream, T?> parse, out T? value) where T : class
    {
        value = null;
        var keyBytes = Encoding.UTF8.GetBytes(key);
        long fileLength = file.Length;
        int head = _magic.Length + 4 + 4;
        var header = new byte[head];
        if (fileLength < head) return "are not a cache file";
        file.ReadExactly(header);
        if (!header.AsSpan(0, _magic.Length).SequenceEqual(_magic)) return "are not a cache file";
        int format = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(_magic.Length));
        if (format != FormatVersion) return "were made by another version of the game";
        int keyLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(_magic.Length + 4));
        if (keyLength < 0 || keyLength > fileLength - head) return "are damaged";
        var storedKey = new byte[keyLength];
        file.ReadExactly(storedKey);
        if (!storedKey.AsSpan().SequenceEqual(keyBytes)) return "were made by another version of the game";
        long at = head + keyLength;
        if (fileLength - at < 4 + ChecksumLength) return "are damaged";
        var lengthField = new byte[4];
        file.ReadExactly(lengthField);
        int length = BinaryPrimitives.ReadInt32LittleEndian(lengthField);
        at += 4;
        if (length < 0 || length != fileLength - at - ChecksumLength) return "are damaged";

        var hash = new XxHash128();
        hash.Append(header);
        hash.Append(storedKey);
        hash.Append(lengthField);
        var payload = new HashedPayload(file, length, hash);
        T? parsed;
        try
        {
            parsed = parse(payload);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException or OverflowException)
        {
            return "are damaged";
        }
        if (parsed is null) return null;
        if (payload.Position != length) return "are damaged";
        Span<byte> stored = stackalloc byte[ChecksumLength];
        file.ReadExactly(stored);
        Span<byte> actual = stackalloc byte[ChecksumLength];
        hash.GetHashAndReset(actual);
        if (!actual.SequenceEqual(stored)) return "are damaged";
        value = parsed;
        return null;
    }

    /// <summary>The payload of an entry, read forward only, each byte added to the checksum as it goes by.</summary>
    sealed class HashedPayload : Stream
    {
        readonly Stream _file;
        readonly long _length;
        readonly XxHash128 _hash;
        long _position;

        public HashedPayload(Stream file, long length, XxHash128 hash)
        {
            _file = file;
            _length = length;
            _hash = hash;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => _length;
        public override long Position { get => _position; set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int want = (int)Math.Min(buffer.Length, _length - _position);
            if (want <= 0) return 0;
            int got = _file.Read(buffer[..want]);
            if (got <= 0) throw new EndOfStreamException();
            _hash.Append(buffer[..got]);
            _position += got;
            return got;
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>
    /// Deletes the temporary files of writes that a killed run left behind. Only while nothing else writes to
    /// this folder: the data folder's lock keeps other copies of the game out, so call it before this run's first write.
    /// </summary>
    public void RemoveLeftovers()
    {
        try
        {
            // Whatever a link leads to is not this cache's to clear.
            if (CarefulFile.WhyNotAFolder(_folder) is not null || !Directory.Exists(_folder)) return;
            // The second pattern is the temporary names of earlier versions of the game.
            foreach (var pattern in new[] { CarefulFile.TempPatternBeside("*.bin"), "*.bin.*.tmp" })
                foreach (var f in Directory.EnumerateFiles(_folder, pattern)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Stores the entry; a folder that cannot be written is said once in the log and the game goes on without
    /// the cache. Readers never see a half-written entry: it is renamed into place whole.
    /// </summary>
    public void Write(string entry, string key, ReadOnlySpan<byte> payload)
    {
        // The span cannot ride into the writer below, so it goes through one array of its own.
        var copy = payload.ToArray();
        Write(entry, key, copy.Length, s => s.Write(copy));
    }

    /// <summary>
    /// Stores an entry of <paramref name="length"/> bytes that <paramref name="writePayload"/> writes to the
    /// stream it is given, straight into the file, with the checksum worked out on the way: a large entry is
    /// never held whole in memory, nor twice. Writing another number of bytes than promised is a fault of the
    /// caller and throws.
    /// </summary>
    public void Write(string entry, string key, long length, Action<Stream> writePayload)
    {
        if (Volatile.Read(ref _writeFailed) != 0) return;
        if (length < 0 || length > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(length));
        string path = PathOf(entry);
        try
        {
            if (CarefulFile.WhyNotAFolder(_folder) is { } folderProblem) throw new IOException(folderProblem);
            CarefulFile.WriteReplacing(path, file =>
            {
                var keyBytes = Encoding.UTF8.GetBytes(key);
                var head = new byte[_magic.Length + 4 + 4 + keyBytes.Length + 4];
                _magic.CopyTo(head, 0);
                int at = _magic.Length;
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at), FormatVersion); at += 4;
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at), keyBytes.Length); at += 4;
                keyBytes.CopyTo(head, at); at += keyBytes.Length;
                BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(at), (int)length);
                var hash = new XxHash128();
                file.Write(head);
                hash.Append(head);
                var payload = new HashedWrite(file, hash);
                writePayload(payload);
                if (payload.Written != length)
                    throw new InvalidOperationException($"The {entry} entry was promised {length} bytes and got {payload.Written}.");
                Span<byte> sum = stackalloc byte[ChecksumLength];
                hash.GetHashAndReset(sum);
                file.Write(sum);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _writeFailed, 1) == 0)
                _log.Write($"The art cache {_folder} cannot be written ({e.Message}); the game makes its art at every start.");
        }
    }

    /// <summary>The payload on its way into the file, each byte added to the checksum as it goes by.</summary>
    sealed class HashedWrite : Stream
    {
        readonly Stream _file;
        readonly XxHash128 _hash;

        public HashedWrite(Stream file, XxHash128 hash)
        {
            _file = file;
            _hash = hash;
        }

        public long Written { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _file.Write(buffer);
            _hash.Append(buffer);
            Written += buffer.Length;
        }

        public override void Flush() => _file.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
