namespace Dalga.Desktop.Host;

/// <summary>
/// What the run loop needs from a window (or from nothing, when headless): devices in, pictures out.
/// The loop is: dt = BeginFrame; script commands; engine.RunFrame(dt); EndFrame.
/// </summary>
public interface IFrontEnd : IDisposable
{
    /// <summary>Polls devices into the engine's input state and returns this frame's unscaled time in seconds.</summary>
    float BeginFrame(GameEngine engine);

    /// <summary>Draws the frame the engine just ran (the scene, its UI and any host overlay).</summary>
    void EndFrame(GameEngine engine);

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Saves what the window shows of <paramref name="engine"/> now as a PNG; false (with the reason) where there is no picture.</summary>
    bool SaveScreenshot(GameEngine engine, string path, out string? error);
}
