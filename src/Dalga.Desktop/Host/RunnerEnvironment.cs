using System.Reflection;

namespace Dalga.Desktop.Host;

/// <summary>What a run takes from its surroundings; tests replace the parts they watch.</summary>
public sealed class RunnerEnvironment
{
    /// <summary>Where one-line errors go (standard error in the real program).</summary>
    public TextWriter Error { get; init; } = Console.Error;

    /// <summary>Where help and benchmark figures go.</summary>
    public TextWriter Output { get; init; } = Console.Out;

    /// <summary>Whether the game's log lines are also written to standard output.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>Component assemblies besides the engine's, the packages' and the game's.</summary>
    public IReadOnlyList<Assembly> ExtraAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>Opens the window; the real one by default.</summary>
    public WindowFactory? OpenWindow { get; init; }

    /// <summary>Set from another thread (Ctrl+C) to end the run after the current frame, with the usual exit work.</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>Called with the engine once it exists and before the first scene loads (tests hook systems in here).</summary>
    public Action<GameEngine>? EngineCreated { get; init; }
}
