namespace Dalga.Engine;

/// <summary>The clock of one engine: scaled and unscaled frame times and totals.</summary>
public sealed class TimeState
{
    /// <summary>The longest unscaled frame the game advances by; a longer stall is cut to this.</summary>
    public const float MaxUnscaledDelta = 1f / 3f;

    float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a number of at least 0.");
            _timeScale = value;
        }
    }

    public float fixedDeltaTime { get; set; } = 0.02f;
    public float unscaledDeltaTime { get; internal set; }
    public float frameDeltaTime { get; internal set; }
    public bool inFixedTimeStep { get; internal set; }

    /// <summary>Scaled frame time; the fixed step inside physics callbacks.</summary>
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    public double timeAsDouble { get; internal set; }
    public double unscaledTimeAsDouble { get; internal set; }
    public double fixedTimeAsDouble { get; internal set; }
    public float time => (float)timeAsDouble;
    public float unscaledTime => (float)unscaledTimeAsDouble;
    public float fixedTime => (float)fixedTimeAsDouble;
    public long frameCount { get; internal set; }

    /// <summary>Share of a fixed step that the frame's time has run past the last physics step (0..1), for drawing between poses.</summary>
    public float physicsInterpolation { get; internal set; }

    internal void Advance(float unscaledDelta, bool appPaused = false)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        unscaledDeltaTime = MathF.Min(unscaledDelta, MaxUnscaledDelta);
        frameDeltaTime = appPaused ? 0 : unscaledDeltaTime * _timeScale;
        timeAsDouble += frameDeltaTime;
        unscaledTimeAsDouble += unscaledDeltaTime;
        frameCount++;
    }
}
