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

    /// <summary>Saves what the window shows now as a PNG; false (with the reason) where there is no picture.</summary>
    bool SaveScreenshot(string path, out string? error);
}

/// <summary>Something the host draws over the game and that takes input first, such as a full-screen advertisement.</summary>
public interface IHostOverlay
{
    /// <summary>While visible the overlay owns the pointer and keyboard and the game is paused behind it.</summary>
    bool Visible { get; }

    /// <summary>Called once per frame before the game sees input; returns true when it consumed the input.</summary>
    bool HandleInput(GameEngine engine, OverlayInput input);

    /// <summary>Draws the overlay with raylib calls into a window of the given size, in pixels.</summary>
    void Draw(GameEngine engine, int width, int height);
}

/// <summary>The device state an overlay reads, in window pixels.</summary>
public readonly record struct OverlayInput(Vector2 Pointer, bool PointerPressed, bool PointerReleased, bool EscapePressed, bool EnterPressed, float UnscaledDelta);
