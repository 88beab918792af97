namespace Dalga.Engine.Core;

/// <summary>The clock of the engine running on the calling thread (engine-style static entry point).</summary>
public static class Time
{
    static TimeState S => GameEngine.Current?.Time ?? throw new InvalidOperationException("No engine is running.");

    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime => S.FixedDeltaTime;
    public static float ElapsedTime => S.ElapsedTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static long FrameCount => S.FrameCount;
}
