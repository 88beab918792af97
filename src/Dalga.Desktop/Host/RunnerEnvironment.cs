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

    /// <summary>Passes of the window's frame to leave out (DALGA_RENDER_SKIP by default, read when the run is made).</summary>
    public string? RenderSkip { get; init; } = Environment.GetEnvironmentVariable(Rendering.RenderPasses.Variable);

    /// <summary>The run's start clock (the program's own, started before anything else); a fresh one by default.</summary>
    public StartupClock Clock { get; init; } = new();

    /// <summary>Called with the engine once it exists and before the first scene loads (tests hook systems in here).</summary>
    public Action<GameEngine>? EngineCreated { get; init; }
}
