/*
 * Sends messages to the current engine's log, or to the console when no engine is current.
 * Warnings take the same path as plain messages; only LogError uses the error route.
 */
namespace Dalga.Engine.Core;

public static class Debug
{
    /// <summary>Writes one line to the debug log, exactly as given.</summary>
    public static void Log(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var engine = GameEngine.Current;
        if (engine is null) Console.Out.WriteLine(text);
        else engine.Log.Write(text);
    }

    public static void LogWarning(object? message) => Log(message);

    public static void LogError(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var engine = GameEngine.Current;
        if (engine is null) Console.Error.WriteLine(text);
        else engine.Log.WriteError(text);
    }
}
