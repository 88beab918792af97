using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dalga.Engine.Persistence;

/// <summary>
/// The store's file format: JSON that a person can read, with every value tagged by its type and a
/// SHA-256 of the "content" section, so a torn write or a hand edit is noticed instead of trusted.
/// <code>
/// {
///   "format": "dalga-prefs",
///   "version": 1,
///   "content": {
///     "generation": 12,
///     "values": {
///       "Hiz": { "float": 25 },
///       "Kilit": { "string": "42" },
///       "Level": { "int": 5 }
///     }
///   },
///   "sha256": "…64 hex digits of the exact bytes of content…"
/// }
/// </code>
/// Floats are written in their shortest exact form (non-finite ones as "NaN", "Infinity", "-Infinity");
/// a string that is not valid UTF-16 (a lone surrogate) cannot be carried by JSON text, so it is
/// written as { "utf16": base64 of its UTF-16LE code units } rather than silently altered.
/// </summary>
internal static class PreferenceFile
{
    public const string FormatName = "dalga-prefs";
    public const int Version = 1;

    /// <summary>Far beyond anything the game stores; a bigger file is not ours and is not read into memory.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>
    /// The largest generation a file may carry. Sixty saves a second for a billion years stay far below it,
    /// and the store can go on counting from it without ever wrapping around to a negative number.
    /// </summary>
    public const long MaxGeneration = long.MaxValue / 2;

    static readonly JsonWriterOptions _writerOptions = new()
    {
        Indented = true,
        // Keeps Turkish letters readable in the file; quotes, backslashes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    static readonly JsonDocumentOptions _readerOptions = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>Serializes <paramref name="entries"/> (already in the order to write) into <paramref name="output"/>.</summary>
    public static void Write(ArrayBufferWriter<byte> output, Utf8JsonWriter? reuse, long generation,
        List<KeyValuePair<string, PrefValue>> entries, out Utf8JsonWriter writerUsed)
    {
        output.ResetWrittenCount();
        var w = reuse ?? new Utf8JsonWriter(output, _writerOptions);
        w.Reset(output);
        writerUsed = w;

        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", Version);
        w.WritePropertyName("content");
        w.Flush();
        int contentSearchFrom = output.WrittenCount;

        w.WriteStartObject();
        w.WriteNumber("generation", generation);
        w.WriteStartObject("values");
        Span<byte> number = stackalloc byte[32];
        foreach (var (key, value) in entries)
        {
            w.WriteStartObject(key);
            switch (value.Type)
            {
                case PrefType.Int:
                    w.WriteNumber("int", value.Int);
                    break;
                case PrefType.Float:
                    w.WritePropertyName("float");
                    float f = value.Float;
                    if (float.IsNaN(f)) w.WriteStringValue("NaN");
                    else if (float.IsPositiveInfinity(f)) w.WriteStringValue("Infinity");
                    else if (float.IsNegativeInfinity(f)) w.WriteStringValue("-Infinity");
                    else
                    {
                        // "R" is the shortest text that parses back to the same bits (-0 included).
                        f.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture);
                        w.WriteRawValue(number[..n]);
                    }
                    break;
                default:
                    string s = value.String ?? "";
                    if (IsWellFormedUtf16(s)) w.WriteString("string", s);
                    else w.WriteString("utf16", Convert.ToBase64String(MemoryMarshal.AsBytes(s.AsSpan())));
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();

        var written = output.WrittenSpan;
        int contentStart = contentSearchFrom + written[contentSearchFrom..].IndexOf((byte)'{');
        Span<byte> hash = stackalloc byte[Sha256.HashSizeInBytes];
        Sha256.HashData(written[contentStart..], hash);
        w.WriteString("sha256", Convert.ToHexStringLower(hash));
        w.WriteEndObject();
        w.Flush();
        output.Write("\n"u8);
    }

    static bool IsWellFormedUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a store file's bytes. On failure <paramref name="reason"/> says in plain words what is wrong,
    /// phrased to follow "could not be read: ".
    /// </summary>
    public static bool TryParse(ReadOnlyMemory<byte> bytes, out Dictionary<string, PrefValue> values, out long generation, out string reason)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        generation = 0;
        if (bytes.IsEmpty) { reason = "the file is empty"; return false; }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, _readerOptions);
        }
        catch (JsonException e)
        {
            // The reader stops at the depth limit before it could tell whether the rest is whole.
            reason = e.Message.Contains("maximum configured depth", StringComparison.OrdinalIgnoreCase)
                ? $"it nests values more than {_readerOptions.MaxDepth} deep, which a preferences file never does"
                : "the file is cut short or is not valid JSON";
            return false;
        }
        using (doc)
        {
            try
            {
                if (TryParseDocument(doc.RootElement, values, out generation, out reason)) return true;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or DecoderFallbackException)
            {
                // The checks above look at every value's kind first, so what lands here is text that decodes
                // to nothing: bytes that are not UTF-8, or an escape such as a lone "\uD800".
                reason = "it holds text that is not valid UTF-8 or UTF-16";
            }
            values.Clear();
            generation = 0;
            return false;
        }
    }

    static bool TryParseDocument(JsonElement root, Dictionary<string, PrefValue> values, out long generation, out string reason)
    {
        generation = 0;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || !format.ValueEquals(FormatName))
        {
            reason = "it is not a preferences file of this game";
            return false;
        }
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
        {
            reason = "it does not say which format version it is written in";
            return false;
        }
        if (v != Version)
        {
            reason = v > Version
                ? $"it was written in format version {v} by a newer version of the game, and this version reads only format {Version}"
                : $"it is in format version {v}, which this version of the game does not read";
            return false;
        }
        if (!root.TryGetProperty("content", out var content) || content.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String)
        {
            reason = "its content or its checksum is missing";
            return false;
        }
        Span<byte> hash = stackalloc byte[Sha256.HashSizeInBytes];
        Sha256.HashData(JsonMarshal.GetRawUtf8Value(content), hash);
        // Compared as raw bytes: a checksum field that is not even text is just a wrong checksum.
        var expected = JsonMarshal.GetRawUtf8Value(sha);
        if (!HexEquals(expected, hash))
        {
            reason = "its contents do not match their checksum, so the file was damaged or changed by hand";
            return false;
        }
        return TryParseContent(content, values, out generation, out reason);
    }

    /// <summary>True when <paramref name="quoted"/> (a JSON string token with its quotes) is exactly the hex of <paramref name="hash"/>, in either case.</summary>
    static bool HexEquals(ReadOnlySpan<byte> quoted, ReadOnlySpan<byte> hash)
    {
        if (quoted.Length != hash.Length * 2 + 2) return false;
        for (int i = 0; i < hash.Length; i++)
        {
            if (HexValue(quoted[1 + 2 * i]) != hash[i] >> 4 || HexValue(quoted[2 + 2 * i]) != (hash[i] & 0xF)) return false;
        }
        return true;
    }

    static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    static bool TryParseContent(JsonElement content, Dictionary<string, PrefValue> values, out long generation, out string reason)
    {
        generation = 0;
        if (!content.TryGetProperty("generation", out var gen) || gen.ValueKind != JsonValueKind.Number
            || !gen.TryGetInt64(out generation) || generation < 0 || generation > MaxGeneration)
        {
            reason = "its generation number is missing or invalid";
            return false;
        }
        if (!content.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            reason = "its list of values is missing";
            return false;
        }
        foreach (var entry in list.EnumerateObject())
        {
            if (!TryParseValue(entry.Value, out var value))
            {
                reason = $"the value of '{entry.Name}' is not a tagged int, float or string";
                return false;
            }
            if (!values.TryAdd(entry.Name, value))
            {
                reason = $"it holds the key '{entry.Name}' twice";
                return false;
            }
        }
        reason = "";
        return true;
    }

    static bool TryParseValue(JsonElement e, out PrefValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        var props = e.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false;
        switch (p.Name)
        {
            case "int":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return false;
                value = PrefValue.Of(i);
                return true;
            case "float":
                if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    if (!float.TryParse(JsonMarshal.GetRawUtf8Value(p.Value), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                        return false;
                    value = PrefValue.Of(f);
                    return true;
                }
                switch (p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null)
                {
                    case "NaN": value = PrefValue.Of(float.NaN); return true;
                    case "Infinity": value = PrefValue.Of(float.PositiveInfinity); return true;
                    case "-Infinity": value = PrefValue.Of(float.NegativeInfinity); return true;
                    default: return false;
                }
            case "string":
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                value = PrefValue.Of(p.Value.GetString()!);
                return true;
            case "utf16":
                if (p.Value.ValueKind != JsonValueKind.String || !p.Value.TryGetBytesFromBase64(out var raw) || raw.Length % 2 != 0)
                    return false;
                value = PrefValue.Of(new string(MemoryMarshal.Cast<byte, char>(raw)));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Outcome of reading one file from disk.</summary>
    public enum ReadStatus { Missing, Ok, Bad }

    public static ReadStatus Read(string path, out Dictionary<string, PrefValue> values, out long generation, out string reason)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        generation = 0;
        reason = "";
        byte[] bytes;
        try
        {
            using var fs = CarefulFile.OpenRead(path);
            if (fs.Length > MaxBytes)
            {
                reason = $"it is {fs.Length / (1024 * 1024)} MB long, far more than preferences ever take";
                return ReadStatus.Bad;
            }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        // A name longer than the system takes cannot have been written either.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        {
            return ReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the file could not be opened ({e.Message})";
            return ReadStatus.Bad;
        }
        return TryParse(bytes, out values, out generation, out reason) ? ReadStatus.Ok : ReadStatus.Bad;
    }

    /// <summary>For tests and tools: the file's text for the given values.</summary>
    internal static string ToText(long generation, IEnumerable<KeyValuePair<string, PrefValue>> values)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var list = new List<KeyValuePair<string, PrefValue>>(values);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        Write(buffer, null, generation, list, out var w);
        w.Dispose();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
