namespace Dalga.Desktop.Host.Scripting;

/// <summary>Runs a script's commands at the start of frames, holding back while a command waits.</summary>
public sealed class ScriptRunner
{
    readonly Script _script;
    int _next;

    public ScriptRunner(Script script, ScriptContext context)
    {
        _script = script;
        Context = context;
    }

    public ScriptContext Context { get; }

    /// <summary>Every command has run and no wait is left.</summary>
    public bool Finished { get; private set; }

    /// <summary>Line of the next command to run, or 0 when none is left.</summary>
    public int NextLine => _next < _script.Steps.Count ? _script.Steps[_next].Line : 0;

    public IReadOnlyList<string> FailedExpectations => Context._failedExpectations;

    /// <summary>The command that failed and stopped the script, or null.</summary>
    public string? Error => Context.Error;

    /// <summary>Runs the commands that are due before this frame.</summary>
    public void BeforeFrame()
    {
        var c = Context;
        while (!Finished)
        {
            if (c._framesToWait > 0)
            {
                c._framesToWait--;
                return;
            }
            if (c._waitUntilUnscaled is double until)
            {
                // A small tolerance keeps "wait 1" at 60 frames despite rounding in the sum of frame times.
                if (c.Engine.Time.UnscaledTimeAsDouble < until - 1e-9) return;
                c._waitUntilUnscaled = null;
            }
            if (_next >= _script.Steps.Count)
            {
                Finished = true;
                return;
            }
            var step = _script.Steps[_next++];
            c.Line = step.Line;
            c.Engine.MakeCurrent();
            step.Action(c);
            if (c._runAgain)
            {
                c._runAgain = false;
                _next--;
            }
            if (c.Error is not null)
            {
                Finished = true;
                return;
            }
        }
    }
}
