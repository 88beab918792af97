namespace Dalga.Desktop.Rendering;

/// <summary>Measures frame costs in the window (--benchmark render).</summary>
public static class RenderBenchmark
{
    /// <summary>Runs the measurement, prints its figures to standard output and returns the exit code.</summary>
    public static int Run(Host.FrontEndSettings settings, EngineLog log, Func<GameEngine> createEngine)
    {
        Console.Error.WriteLine("The render benchmark is not built yet.");
        return 1;
    }
}
