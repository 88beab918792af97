using System.Globalization;
using Dalga.Engine.Persistence;

namespace Dalga.Desktop.Host;

/// <summary>
/// Reads "@FILE" arguments: a file of options, one or more to a line ("quotes" for words with spaces, # comments).
/// The file is read as every file of the game is (regular files only, a size limit, UTF-8), and the words it gave
/// are remembered, so that an error about one names the file and line instead of repeating what the file holds.
/// </summary>
internal sealed class ResponseFiles
{
    /// <summary>Far more options than the game has; a bigger file is not a list of options.</summary>
    public const long MaxBytes = 64 * 1024;

    readonly Dictionary<string, (string File, int Line)> _origins = new(StringComparer.Ordinal);

    /// <summary>The parser's hook: <paramref name="file"/> is the argument without its "@".</summary>
    public bool TryReplace(string file, out IReadOnlyList<string>? tokens, out string? error)
    {
        tokens = null;
        string text;
        try
        {
            text = CarefulFile.ReadAllText(file, MaxBytes, "response file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException
                ? $"the response file @{file} does not exist"
                : $"the response file @{file} cannot be read: {GameCommandLine.OneLine(CarefulFile.ReasonAbout(e, file))}";
            return false;
        }
        var words = new List<string>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int before = words.Count;
            if (!TrySplit(lines[i], words, out string? problem))
            {
                error = $"the response file @{file} line {(i + 1).ToString(CultureInfo.InvariantCulture)}: {problem}";
                return false;
            }
            for (int w = before; w < words.Count; w++) _origins.TryAdd(words[w], (file, i + 1));
        }
        tokens = words;
        error = null;
        return true;
    }

    /// <summary>The error for unmatched words that came from a response file, or null when none did.</summary>
    public string? Blame(IReadOnlyList<string> unmatched)
    {
        foreach (var word in unmatched)
            if (_origins.TryGetValue(word, out var at))
                return $"the response file @{at.File} line {at.Line.ToString(CultureInfo.InvariantCulture)} is not an option of the game";
        return null;
    }

    static bool TrySplit(string line, List<string> words, out string? problem)
    {
        problem = null;
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length || line[i] == '#') return true;
            var word = new System.Text.StringBuilder();
            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                if (line[i] == '"')
                {
                    int close = line.IndexOf('"', i + 1);
                    if (close < 0) { problem = "a quote is not closed"; return false; }
                    word.Append(line, i + 1, close - i - 1);
                    i = close + 1;
                }
                else word.Append(line[i++]);
            }
            words.Add(word.ToString());
        }
        return true;
    }
}
