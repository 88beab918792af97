using Dalga.Engine.Settings;

namespace Dalga.Desktop.Host;

/// <summary>
/// The window's fullscreen kept together with the player's setting: F11 changes the setting (so the choice is
/// saved with the other settings and the next start opens the same way), a change of the setting on the
/// settings page changes the window, and a saved fullscreen is taken up on the first frame. A run opened with
/// --fullscreen stays so until the player changes it. Window-free, so it is tested without a display.
/// </summary>
public sealed class FullscreenSync(bool openedFullscreen)
{
    int _settingsVersion = -1;
    bool _settingsFullscreen;

    /// <summary>Whether the window is full screen once the toggles asked for so far are done.</summary>
    public bool Fullscreen { get; private set; } = openedFullscreen;

    /// <summary>Once a frame, before anything is drawn; true when the window must toggle now.</summary>
    public bool Update(PlayerSettings settings, bool f11Pressed)
    {
        bool toggle = false;
        if (_settingsVersion < 0)
        {
            // The window opens before the saved settings are read (the engine is made beside it).
            _settingsFullscreen = settings.Fullscreen;
            if (settings.Fullscreen && !Fullscreen)
            {
                toggle = true;
                Fullscreen = true;
            }
        }
        if (f11Pressed)
        {
            Fullscreen = !Fullscreen;
            settings.SetFullscreen(Fullscreen);
            _settingsFullscreen = Fullscreen;
            _settingsVersion = settings.Version;
            return !toggle;
        }
        if (settings.Version != _settingsVersion)
        {
            _settingsVersion = settings.Version;
            if (settings.Fullscreen != _settingsFullscreen)
            {
                _settingsFullscreen = settings.Fullscreen;
                if (Fullscreen != settings.Fullscreen)
                {
                    toggle = !toggle;
                    Fullscreen = settings.Fullscreen;
                }
            }
        }
        return toggle;
    }
}
