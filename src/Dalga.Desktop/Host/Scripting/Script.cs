namespace Dalga.Desktop.Host.Scripting;

/// <summary>A script file read and checked: one command per line, # comments and blank lines skipped.</summary>
public sealed class Script
{
    public readonly record struct Step(int Line, string Text, ScriptAction Action);

    readonly List<Step> _steps;

    Script(string name, List<Step> steps)
    {
        Name = name;
        _steps = steps;
    }

    public string Name { get; }
    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>A script is a few hundred lines; far more is not a script (or is /dev/zero).</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>
    /// Reads a script file with <paramref name="commands"/> (the built-in ones unless given); throws
    /// <see cref="ScriptException"/> naming the file (and line) when it cannot be used.
    /// </summary>
    public static Script Load(string path, ScriptCommands? commands = null)
    {
        string text;
        try
        {
            text = Dalga.Engine.Persistence.CarefulFile.ReadAllText(path, MaxBytes, "script");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            throw new ScriptException($"cannot read the script {path}: {Dalga.Engine.Persistence.CarefulFile.ReasonAbout(e, path)}");
        }
        return Parse(text, Path.GetFileName(path), commands);
    }

    public static Script Parse(string text, string name, ScriptCommands? commands = null)
    {
        commands ??= ScriptCommands.BuiltIn;
        var steps = new List<Step>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            try
            {
                var words = ScriptArguments.Split(line, out int commentAt);
                if (words.Count == 0) continue;
                var code = commentAt >= 0 ? line[..commentAt] : line;
                steps.Add(new Step(i + 1, code.Trim(), commands.Parse(words, code)));
            }
            catch (ScriptException e)
            {
                throw new ScriptException($"{name} line {i + 1}: {e.Message}");
            }
        }
        return new Script(name, steps);
    }
}
