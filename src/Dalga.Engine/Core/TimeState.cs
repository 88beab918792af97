namespace Dalga.Engine.Core;

/// <summary>The clock of one engine: scaled and unscaled frame times and totals.</summary>
public sealed class TimeState
{
    /// <summary>The longest unscaled frame the game advances by; a longer stall is cut to this.</summary>
    public const float MaxUnscaledDelta = 1f / 3f;

    float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a number of at least 0.");
            _timeScale = value;
        }
    }

    public float FixedDeltaTime { get; set; } = 0.02f;
    public float UnscaledDeltaTime { get; internal set; }
    public float FrameDeltaTime { get; internal set; }
    public bool InFixedTimeStep { get; internal set; }

    /// <summary>Scaled frame time; the fixed step inside physics callbacks.</summary>
    public float DeltaTime => InFixedTimeStep ? FixedDeltaTime : FrameDeltaTime;

    public double ElapsedTimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }
    public double FixedTimeAsDouble { get; internal set; }
    public float ElapsedTime => (float)ElapsedTimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float FixedTime => (float)FixedTimeAsDouble;
    public long FrameCount { get; internal set; }

    /// <summary>Share of a fixed step that the frame's time has run past the last physics step (0..1), for drawing between poses.</summary>
    public float PhysicsInterpolation { get; internal set; }

    internal void Advance(float unscaledDelta, bool appPaused = false)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        UnscaledDeltaTime = MathF.Min(unscaledDelta, MaxUnscaledDelta);
        FrameDeltaTime = appPaused ? 0 : UnscaledDeltaTime * _timeScale;
        ElapsedTimeAsDouble += FrameDeltaTime;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
    }
}
