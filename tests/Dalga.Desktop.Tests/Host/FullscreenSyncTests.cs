using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Host;

/// <summary>F11 and the settings page's fullscreen are one setting, saved with the others and taken up at the next start.</summary>
public class FullscreenSyncTests
{
    static GameEngine Engine(string settingsFile) => TestEngine.Create(settingsFile: settingsFile);

    [Fact]
    public void F11_is_saved_and_the_next_start_opens_full_screen()
    {
        using var folder = new TempFolder();
        var file = folder.Combine("settings.json");
        using (var engine = Engine(file))
        {
            var sync = new FullscreenSync(openedFullscreen: false);
            Assert.False(sync.Update(engine.Settings, f11Pressed: false));
            Assert.True(sync.Update(engine.Settings, f11Pressed: true));
            Assert.True(sync.Fullscreen);
            Assert.True(engine.Settings.Fullscreen);
            engine.RunFrame(TestEngine.Frame);
        }
        Assert.Contains("\"fullscreen\": true", File.ReadAllText(file));

        using (var engine = Engine(file))
        {
            var sync = new FullscreenSync(openedFullscreen: false);
            Assert.True(sync.Update(engine.Settings, f11Pressed: false));
            Assert.True(sync.Fullscreen);
            Assert.False(sync.Update(engine.Settings, f11Pressed: false));

            // F11 on the first frame of such a start: taken up and undone at once, and the setting says windowed.
            var again = new FullscreenSync(openedFullscreen: false);
            Assert.False(again.Update(engine.Settings, f11Pressed: true));
            Assert.False(again.Fullscreen);
            Assert.False(engine.Settings.Fullscreen);
        }
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, true)]
    // Opened with --fullscreen while the setting says so already: nothing to do.
    [InlineData(true, true, true, false)]
    public void A_change_on_the_settings_page_moves_the_window(bool opened, bool saved, bool chosen, bool toggles)
    {
        using var folder = new TempFolder();
        using var engine = Engine(folder.Combine("settings.json"));
        engine.Settings.SetFullscreen(saved);
        var sync = new FullscreenSync(opened);
        sync.Update(engine.Settings, f11Pressed: false);

        engine.Settings.SetFullscreen(chosen);

        Assert.Equal(toggles, sync.Update(engine.Settings, f11Pressed: false));
        Assert.Equal(chosen || (opened && !toggles), sync.Fullscreen);
    }
}
