namespace Dalga.Desktop.Host;

/// <summary>No window, no devices, no sound: every frame lasts the same unscaled time, so runs repeat exactly.</summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    public HeadlessFrontEnd(float frameTime = RunOptions.DefaultFrameTime)
    {
        if (!(frameTime > 0 && frameTime <= 1)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame lasts more than 0 and at most 1 second.");
        FrameTime = frameTime;
    }

    public float FrameTime { get; }
    public bool CloseRequested => false;

    public float BeginFrame(GameEngine engine) => FrameTime;

    public void EndFrame(GameEngine engine) { }

    public bool SaveScreenshot(GameEngine engine, string path, out string? error)
    {
        error = "a headless run has no picture to save";
        return false;
    }

    public void Dispose() { }
}
