namespace Dalga.Desktop.Host;

/// <summary>How the window is opened.</summary>
public sealed record FrontEndSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Vsync { get; init; } = true;
    public string Title { get; init; } = "Dalga";
    public bool Audio { get; init; } = true;

    /// <summary>Where the mix is recorded as it is played (--audio-out), or null.</summary>
    public Dalga.Desktop.Audio.WavRecorder? Recording { get; init; }

    /// <summary>Whether the player's frame cap applies (the render benchmark measures frames uncapped).</summary>
    public bool CapFrames { get; init; } = true;

    /// <summary>Railings, masts, palms and cloud edges without stair steps.</summary>
    public AntiAliasMode AntiAliasing { get; init; } = RunOptions.DefaultAntiAliasing;

    /// <summary>Where generated art is kept between runs; null keeps none (a data folder that cannot be written).</summary>
    public string? CacheDir { get; init; }

    /// <summary>Passes of the frame to leave out, comma separated ("sea,wakes"), to see what each costs; null draws all.</summary>
    public string? SkippedPasses { get; init; }

    /// <summary>The run's start clock, which the window's phases are marked on; null marks nothing.</summary>
    public StartupClock? Clock { get; init; }
}
