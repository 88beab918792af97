using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Dalga.Game.records;

/// <summary>
/// The best result of each mission level and of free play, as kept in the game's own file beside the store.
/// Stars and score are kept apart, each the highest ever reached, so a later run never lowers either.
/// </summary>
public sealed class BestResults
{
    public const string FileName = "best.json";
    public const string FormatName = "dalga-best";
    public const int Version = 1;

    /// <summary>The key of free play in the table; mission levels are "1" to "21".</summary>
    public const string FreePlay = "free";

    /// <summary>A best-results file is a few hundred bytes; anything far larger is not one.</summary>
    public const int MaxBytes = 64 * 1024;

    readonly Dictionary<string, BestResult> _levels = new(StringComparer.Ordinal);

    public int Count => _levels.Count;

    public static string KeyOf(int level) => level.ToString(CultureInfo.InvariantCulture);

    public bool TryGet(string key, out BestResult best) => _levels.TryGetValue(key, out best);

    public BestResult? Get(string key) => _levels.TryGetValue(key, out var b) ? b : null;

    /// <summary>
    /// Takes in a finish. Returns true when it beats what was kept (a first finish, more stars or a higher
    /// score); the kept stars and score are each the higher of the old and the new.
    /// </summary>
    public bool Record(string key, int stars, int score)
    {
        CheckKey(key);
        stars = Math.Clamp(stars, 0, 3);
        score = Math.Max(0, score);
        if (!_levels.TryGetValue(key, out var old))
        {
            _levels[key] = new BestResult(stars, score);
            return true;
        }
        bool better = stars > old.Stars || score > old.Score;
        if (better) _levels[key] = new BestResult(Math.Max(stars, old.Stars), Math.Max(score, old.Score));
        return better;
    }

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartObject("levels");
            foreach (var key in OrderedKeys())
            {
                var b = _levels[key];
                json.WriteStartObject(key);
                json.WriteNumber("stars", b.Stars);
                json.WriteNumber("score", b.Score);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a file made by <see cref="ToBytes"/>; on failure <paramref name="reason"/> says what is wrong, in words.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out BestResults results, out string reason)
    {
        results = new BestResults();
        reason = "";
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out reason);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return Fail($"it is not a {FormatName} file", out reason);
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != Version)
                return Fail($"it is not version {Version}", out reason);
            if (!root.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Object)
                return Fail("it has no \"levels\" object", out reason);
            foreach (var level in levels.EnumerateObject())
            {
                if (!IsKey(level.Name)) return Fail($"it names a level that does not exist ({Excerpt(level.Name)})", out reason);
                var v2 = level.Value;
                if (v2.ValueKind != JsonValueKind.Object
                    || !v2.TryGetProperty("stars", out var stars) || !stars.TryGetInt32(out int s) || s < 0 || s > 3
                    || !v2.TryGetProperty("score", out var score) || !score.TryGetInt32(out int sc) || sc < 0)
                    return Fail($"level {level.Name} holds no stars from 0 to 3 and score of at least 0", out reason);
                results._levels[level.Name] = new BestResult(s, sc);
            }
            return true;
        }
        catch (JsonException e)
        {
            results = new BestResults();
            return Fail($"it is not valid JSON (line {e.LineNumber + 1})", out reason);
        }
        catch (ArgumentException)
        {
            results = new BestResults();
            return Fail("it is not valid UTF-8 text", out reason);
        }
    }

    static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }

    static string Excerpt(string s)
    {
        var shown = s.Length > 16 ? s[..16] + "…" : s;
        return JsonEncodedText.Encode(shown).ToString();
    }

    static bool IsKey(string key)
    {
        if (key == FreePlay) return true;
        return int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 21 && KeyOf(n) == key;
    }

    static void CheckKey(string key)
    {
        if (!IsKey(key)) throw new ArgumentException($"'{key}' is neither a mission level (1 to 21) nor free play.", nameof(key));
    }

    IEnumerable<string> OrderedKeys()
    {
        for (int n = 1; n <= 21; n++) if (_levels.ContainsKey(KeyOf(n))) yield return KeyOf(n);
        if (_levels.ContainsKey(FreePlay)) yield return FreePlay;
    }
}
