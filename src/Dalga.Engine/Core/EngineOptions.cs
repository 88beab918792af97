using Dalga.Engine.Audio;
using Dalga.Engine.Persistence;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>Options of one engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>Where the preference store lives; null keeps it in memory only.</summary>
    public string? PrefsFile { get; init; }

    /// <summary>Read <see cref="PrefsFile"/> but never write, move or rewrite anything of it (a data folder that cannot be written).</summary>
    public bool PrefsReadOnly { get; init; }
    public int? Seed { get; init; }
    public bool LogToConsole { get; init; } = true;
    public bool CaptureLog { get; init; }
    public string? LogFile { get; init; }

    /// <summary>
    /// A log made beforehand (a host that logs while the engine is still being made); the engine takes it over,
    /// disposes it with itself, and ignores <see cref="LogFile"/>, <see cref="LogToConsole"/> and <see cref="CaptureLog"/>.
    /// </summary>
    public EngineLog? Log { get; init; }

    /// <summary>Where the player's settings (volumes, fullscreen, keys) live; null keeps them in memory only.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>Read <see cref="SettingsFile"/> but never write or move it (another copy of the game owns the data folder).</summary>
    public bool SettingsReadOnly { get; init; }

    /// <summary>
    /// The meshes the engine draws from, when the run started making them before the engine existed (the window
    /// reads the art cache while the engine is made); null gives the engine a library of its own.
    /// </summary>
    public Rendering.MeshLibrary? Meshes { get; init; }

    /// <summary>The folder of the game's own files beside the store (<see cref="GameEngine.Records"/>); null keeps them in memory.</summary>
    public string? RecordsFolder { get; init; }

    /// <summary>Read <see cref="RecordsFolder"/> but never write there (another copy of the game owns the data folder).</summary>
    public bool RecordsReadOnly { get; init; }

    /// <summary>Tests set this so that an exception in a component fails the test instead of being logged.</summary>
    public bool RethrowComponentExceptions { get; init; }
}
