namespace Dalga.Desktop.Host;

/// <summary>One run of the game as the command line asked for it.</summary>
public sealed record RunOptions
{
    public const string DefaultScene = "Home";
    public const float DefaultFrameTime = 1f / 60f;

    public string Scene { get; init; } = DefaultScene;
    public string DataDir { get; init; } = DefaultDataDir;
    public IReadOnlyList<string> Sets { get; init; } = Array.Empty<string>();
    public bool Headless { get; init; }
    public float FrameTime { get; init; } = DefaultFrameTime;
    public int? Frames { get; init; }
    public string? ScriptFile { get; init; }
    public int? Seed { get; init; }
    public string? LogFile { get; init; }
    public string? DumpPrefs { get; init; }
    public string? DumpState { get; init; }
    public string? Screenshot { get; init; }

    /// <summary>A WAV file that receives the mix as it leaves the mixer (window or headless).</summary>
    public string? AudioOut { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>How the window (and the render benchmark) smooths edges.</summary>
    public AntiAliasMode AntiAliasing { get; init; } = DefaultAntiAliasing;

    public const AntiAliasMode DefaultAntiAliasing = AntiAliasMode.Smooth;
    public string? Benchmark { get; init; }

    /// <summary>Ad network settings over those of the settings file, "KEY=VALUE" each.</summary>
    public IReadOnlyList<string> AdOverrides { get; init; } = Array.Empty<string>();

    /// <summary>Where the scene files are read from; null is the folder next to the binaries.</summary>
    public string? ScenesDir { get; init; }

    /// <summary>Check the scenes against the content rules instead of running the game.</summary>
    public bool CheckScenes { get; init; }

    public static string DefaultDataDir
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "dalga");

    public string PrefsFile => Path.Combine(DataDir, "prefs.json");
    public string SettingsFile => Path.Combine(DataDir, "settings.json");
    public string EffectiveLogFile => LogFile ?? Path.Combine(DataDir, "dalga.log");
}
