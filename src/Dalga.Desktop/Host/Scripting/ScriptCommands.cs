using System.Collections.Concurrent;

namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// The commands scripts may use. A command is a verb of one or two words ("click", "ad finish") and a parser
/// that checks the arguments when the script is read, so a bad line stops the run before it starts, and
/// returns the action to run in its turn. Other parts of the host add their own commands here.
/// </summary>
public static class ScriptCommands
{
    readonly record struct Entry(string Usage, Func<ScriptArguments, ScriptAction> Parse);

    static readonly ConcurrentDictionary<string, Entry> _commands = new(StringComparer.Ordinal);

    static ScriptCommands() => BuiltInCommands.RegisterAll();

    /// <summary>
    /// Adds (or replaces) the command <paramref name="verb"/>. <paramref name="usage"/> is shown in errors, such as
    /// "click PATH". <paramref name="parse"/> throws <see cref="ScriptException"/> (see <see cref="ScriptArguments"/>) for bad arguments.
    /// </summary>
    public static void Register(string verb, string usage, Func<ScriptArguments, ScriptAction> parse)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(verb);
        ArgumentNullException.ThrowIfNull(parse);
        var words = verb.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length is < 1 or > 2) throw new ArgumentException("A verb is one or two words.", nameof(verb));
        _commands[string.Join(' ', words)] = new Entry(usage, parse);
    }

    public static bool IsRegistered(string verb) => _commands.ContainsKey(verb);

    /// <summary>Every usage line, in verb order, for help and error messages.</summary>
    public static IReadOnlyList<string> Usages => _commands.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Value.Usage).ToList();

    /// <summary>Parses one line's words: a two-word verb is tried before a one-word verb.</summary>
    internal static ScriptAction Parse(List<string> words, string line)
    {
        if (words.Count >= 2 && _commands.TryGetValue(words[0] + " " + words[1], out var two))
            return two.Parse(new ScriptArguments(words[0] + " " + words[1], words.GetRange(2, words.Count - 2), RestAfter(line, 2)));
        if (_commands.TryGetValue(words[0], out var one))
            return one.Parse(new ScriptArguments(words[0], words.GetRange(1, words.Count - 1), RestAfter(line, 1)));
        var verbs = string.Join(", ", _commands.Keys.OrderBy(k => k, StringComparer.Ordinal));
        throw new ScriptException($"unknown command '{words[0]}' (the commands are {verbs})");
    }

    // The text after the first n words, as written.
    static string RestAfter(string line, int n)
    {
        int i = 0;
        for (int w = 0; w < n; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }
}
