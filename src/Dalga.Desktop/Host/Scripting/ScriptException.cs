namespace Dalga.Desktop.Host.Scripting;

/// <summary>A script line that cannot be run: an unknown command or a bad argument.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }
}
