namespace Dalga.Desktop.Host;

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
