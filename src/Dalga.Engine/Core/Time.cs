namespace Dalga.Engine;

/// <summary>The clock of the engine running on the calling thread (engine-style static entry point).</summary>
public static class Time
{
    static TimeState S => GameEngine.Current?.Time ?? throw new InvalidOperationException("No engine is running.");

    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static long frameCount => S.frameCount;
}
