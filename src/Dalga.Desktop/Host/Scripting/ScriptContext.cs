namespace Dalga.Desktop.Host.Scripting;

/// <summary>What a script command works on, and how it makes the script wait.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(GameEngine engine, IFrontEnd frontEnd, bool headless, string scriptName)
    {
        Engine = engine;
        FrontEnd = frontEnd;
        Headless = headless;
        ScriptName = scriptName;
    }

    public GameEngine Engine { get; }
    public IFrontEnd FrontEnd { get; }
    public bool Headless { get; }
    public string ScriptName { get; }

    /// <summary>The line of the command running now (from 1).</summary>
    public int Line { get; internal set; }

    internal int _framesToWait;
    internal double? _waitUntilUnscaled;
    internal readonly List<string> _failedExpectations = new();

    /// <summary>Lets this many frames run before the next command.</summary>
    public void WaitFrames(int frames) => _framesToWait = Math.Max(0, frames);

    /// <summary>Lets frames run until this many seconds of unscaled time have passed.</summary>
    public void WaitUnscaledSeconds(double seconds) => _waitUntilUnscaled = Engine.Time.UnscaledTimeAsDouble + Math.Max(0, seconds);

    internal bool _runAgain;

    /// <summary>Lets frames run for this many seconds of unscaled time and then runs the same command again.</summary>
    public void RunAgainAfterUnscaledSeconds(double seconds)
    {
        WaitUnscaledSeconds(seconds);
        _runAgain = true;
    }

    /// <summary>Writes a line about this command to the game's log, naming the script line.</summary>
    public void Report(string message) => Engine.Log.Write($"Script line {Line}: {message}");

    /// <summary>The first command that could not do what it says (a button that does not exist, a screenshot not written), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// A command that names something that is not there, or whose work did not happen: the script stops,
    /// and the run ends as for a bad script line, so a scripted test notices a renamed button.
    /// </summary>
    public void Fail(string message)
    {
        if (Error is not null) return;
        Error = $"line {Line}: {message}";
        // The log file keeps the line; standard error gets the run's one-line summary.
        bool console = Engine.Log.ToConsole;
        Engine.Log.ToConsole = false;
        try { Engine.Log.WriteError($"Script line {Line}: {message}"); }
        finally { Engine.Log.ToConsole = console; }
    }

    /// <summary>Records a failed expectation: it is logged, the script goes on, and the run ends with exit code 3.</summary>
    public void ExpectationFailed(string message)
    {
        _failedExpectations.Add($"line {Line}: {message}");
        // Standard error gets the one summary line at the end of the run, not this one as well.
        bool console = Engine.Log.ToConsole;
        Engine.Log.ToConsole = false;
        try { Engine.Log.WriteError($"Script line {Line}: expectation failed: {message}"); }
        finally { Engine.Log.ToConsole = console; }
    }
}
