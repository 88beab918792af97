using System.Globalization;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The words after a command's verb. Words are separated by spaces; "double quotes" keep spaces in one
/// word (a path such as "/Main Camera"). The readers throw <see cref="ScriptException"/> with a message
/// that names the command, so a handler reads its arguments in one line each.
/// </summary>
public sealed class ScriptArguments
{
    readonly IReadOnlyList<string> _words;

    internal ScriptArguments(string verb, IReadOnlyList<string> words, string rest)
    {
        Verb = verb;
        _words = words;
        Rest = rest;
    }

    public string Verb { get; }
    public int Count => _words.Count;
    public string this[int index] => _words[index];

    /// <summary>Everything after the verb as written (without a trailing comment), for free text.</summary>
    public string Rest { get; }

    public ScriptException Fail(string problem) => new($"{Verb}: {problem}");

    public void ExpectCount(int count, string usage)
    {
        if (_words.Count != count) throw Fail($"expects {usage}");
    }

    public void ExpectCount(int min, int max, string usage)
    {
        if (_words.Count < min || _words.Count > max) throw Fail($"expects {usage}");
    }

    public float Number(int index, string what, float min = float.MinValue, float max = float.MaxValue)
    {
        var w = index < _words.Count ? _words[index] : "";
        if (!float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw Fail($"{what} must be a number, not '{w}'");
        if (v < min || v > max) throw Fail($"{what} must be from {Show(min)} to {Show(max)}, not {w}");
        return v;
    }

    public int Whole(int index, string what, int min = int.MinValue, int max = int.MaxValue)
    {
        var w = index < _words.Count ? _words[index] : "";
        if (!long.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
            throw Fail($"{what} must be a whole number, not '{w}'");
        if (v < min || v > max) throw Fail($"{what} must be from {min} to {max}, not {w}");
        return (int)v;
    }

    /// <summary>One of the given words, exactly.</summary>
    public string Choice(int index, string what, params string[] choices)
    {
        var w = index < _words.Count ? _words[index] : "";
        foreach (var c in choices) if (c == w) return c;
        throw Fail($"{what} must be {string.Join(" or ", choices)}, not '{w}'");
    }

    /// <summary>A path from the scene root: starts with '/'.</summary>
    public string Path(int index)
    {
        var w = index < _words.Count ? _words[index] : "";
        if (w.Length < 2 || w[0] != '/') throw Fail($"'{w}' is not a path from the scene root such as /Canvas/PlayButton");
        return w;
    }

    static string Show(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Splits a line into words: spaces separate, double quotes group (with \" and \\ inside), and a # that starts a word begins a comment.</summary>
    internal static List<string> Split(string line, out int commentAt)
    {
        var words = new List<string>();
        var sb = new System.Text.StringBuilder();
        commentAt = -1;
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            if (i >= line.Length) break;
            if (line[i] == '#') { commentAt = i; break; }
            sb.Clear();
            if (line[i] == '"')
            {
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char c = line[i];
                    if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { sb.Append(line[i + 1]); i += 2; continue; }
                    if (c == '"') { closed = true; i++; break; }
                    sb.Append(c);
                    i++;
                }
                if (!closed) throw new ScriptException("a quoted word has no closing \"");
                if (i < line.Length && !char.IsWhiteSpace(line[i])) throw new ScriptException("a closing \" must be followed by a space");
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            words.Add(sb.ToString());
        }
        return words;
    }
}
