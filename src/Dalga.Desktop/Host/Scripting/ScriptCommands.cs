namespace Dalga.Desktop.Host.Scripting;

/// <summary>
/// A set of commands scripts may use. A command is a verb of one or two words ("click", "ad finish") and a parser
/// that checks the arguments when the script is read, so a bad line stops the run before it starts, and
/// returns the action to run in its turn. <see cref="BuiltIn"/> is the host's own set, fixed once made; a part of
/// the host (or a test) that adds commands of its own adds them to a copy (<see cref="WithBuiltIns"/>) and reads its
/// scripts with that.
/// </summary>
public sealed class ScriptCommands
{
    readonly record struct Entry(string Usage, Func<ScriptArguments, ScriptAction> Parse);

    readonly Dictionary<string, Entry> _commands = new(StringComparer.Ordinal);
    bool _fixed;

    /// <summary>The commands every script has; no command can be added to this set.</summary>
    public static ScriptCommands BuiltIn { get; } = MakeBuiltIn();

    static ScriptCommands MakeBuiltIn()
    {
        var set = new ScriptCommands();
        BuiltInCommands.RegisterAll(set);
        set._fixed = true;
        return set;
    }

    /// <summary>A new set holding the built-in commands, to add commands to.</summary>
    public static ScriptCommands WithBuiltIns()
    {
        var set = new ScriptCommands();
        foreach (var (verb, entry) in BuiltIn._commands) set._commands[verb] = entry;
        return set;
    }

    /// <summary>
    /// Adds (or replaces) the command <paramref name="verb"/>. <paramref name="usage"/> is shown in errors, such as
    /// "click PATH". <paramref name="parse"/> throws <see cref="ScriptException"/> (see <see cref="ScriptArguments"/>) for bad arguments.
    /// </summary>
    public ScriptCommands Register(string verb, string usage, Func<ScriptArguments, ScriptAction> parse)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(verb);
        ArgumentNullException.ThrowIfNull(parse);
        if (_fixed) throw new InvalidOperationException("The built-in commands are fixed; add commands to ScriptCommands.WithBuiltIns() and read the script with that set.");
        var words = verb.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length is < 1 or > 2) throw new ArgumentException("A verb is one or two words.", nameof(verb));
        _commands[string.Join(' ', words)] = new Entry(usage, parse);
        return this;
    }

    public bool IsRegistered(string verb) => _commands.ContainsKey(verb);

    /// <summary>Every usage line, in verb order, for help and error messages.</summary>
    public IReadOnlyList<string> Usages => _commands.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => c.Value.Usage).ToList();

    /// <summary>Parses one line's words: a two-word verb is tried before a one-word verb.</summary>
    internal ScriptAction Parse(List<string> words, string line)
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
