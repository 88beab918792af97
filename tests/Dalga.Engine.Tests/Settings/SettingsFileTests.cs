/*
 * Checks how PlayerSettings travel to and from settings.json through SettingsFile. Open fills the
 * given settings from the file, SaveIfChanged hands over a changed state, and Flush must be called
 * before the written files are counted. A file that is damaged as a whole is set aside and gives
 * the defaults, while single bad values fall back one by one and leave the file in place. Either
 * way the log gets one line, which the tests read from the captured log. Each test works in a
 * temporary folder of its own.
 */
using Dalga.Engine.Settings;

namespace Dalga.Engine.Tests.Settings;

public class SettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests and parallel runs
    /// out of each other's files.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "dalga-settings-" + Guid.NewGuid().ToString("N"));
    readonly EngineLog _log = new() { ToConsole = false };

    public SettingsFileTests()
    {
        Directory.CreateDirectory(_folder);
        _log.Capture();
    }

    string FilePath => Path.Combine(_folder, "settings.json");

    /// <summary>
    /// Opens the file as a new start of the game would, with fresh defaults that the file then
    /// overrides; the caller must dispose the file handed out.
    /// </summary>
    PlayerSettings Open(out SettingsFile file)
    {
        var s = new PlayerSettings();
        file = SettingsFile.Open(FilePath, s, _log);
        return s;
    }

    [Fact]
    public void Saved_settings_come_back_the_next_time_and_the_previous_file_is_kept_as_backup()
    {
        var s = Open(out var file);
        using (file)
        {
            // Opening alone creates nothing; the file first appears with a save.
            Assert.False(File.Exists(FilePath));
            s.SetVolume(VolumeChannel.Master, 0.4f);
            s.SetFullscreen(true);
            s.SetFrameCap(FrameCap.Fps120);
            Assert.True(s.TryBind(DriveAction.SteerLeft, 1, "J", out _));
            s.Unbind(DriveAction.Throttle, 1);
            file.SaveIfChanged(s);
            // Finishes the first save before the next change, so that there are two separate
            // writes to count and an earlier file to become the backup.
            file.Flush();
            s.SetVolume(VolumeChannel.Music, 0.2f);
            file.SaveIfChanged(s);
            file.SaveIfChanged(s); // unchanged: no second save
            file.Flush();
            Assert.Equal(2, file.FilesWritten);
        }
        Assert.True(File.Exists(FilePath + ".bak"));
        // Writing goes through temporary files, and none may be left behind.
        Assert.DoesNotContain(Directory.GetFiles(_folder), f => f.Contains(".tmp-"));

        var again = Open(out var file2);
        using (file2)
        {
            Assert.Equal(0.4f, again.MasterVolume, 5);
            Assert.Equal(0.2f, again.MusicVolume, 5);
            Assert.True(again.Fullscreen);
            Assert.Equal(FrameCap.Fps120, again.FrameCap);
            Assert.Equal("J", again.Key(DriveAction.SteerLeft, 1));
            // An emptied slot is saved as empty and does not get its default key back on loading.
            Assert.Equal("", again.Key(DriveAction.Throttle, 1));
        }
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"masterVolume\": 0.5 }")]
    [InlineData("{ \"format\": 9, \"masterVolume\": 0.5 }")]
    [InlineData("")]
    public void A_damaged_file_gives_the_defaults_one_log_line_and_is_kept_aside(string text)
    {
        // Two of the rows hold a readable masterVolume of 0.5, but with the format missing or 9
        // nothing in the file is used.
        File.WriteAllText(FilePath, text);
        var s = Open(out var file);
        using (file)
        {
            Assert.True(s.SameAs(new PlayerSettings()));
            // Must neither add a log line nor disturb the copy set aside, both of which are
            // checked after the file is disposed.
            file.SaveIfChanged(s);
        }
        var line = Assert.Single(_log.Lines);
        Assert.Contains("default settings", line);
        var aside = Assert.Single(Directory.GetFiles(_folder, "settings.json.corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Fact]
    public void Bad_values_take_their_defaults_and_the_good_ones_stay_with_one_log_line()
    {
        File.WriteAllText(FilePath, """
            { "format": 1, "masterVolume": 3, "musicVolume": 0.3, "effectsVolume": "loud", "fullscreen": "yes", "frameCap": "fast",
              "bindings": { "Throttle": ["I", "K"], "Reverse": ["Escape"], "Pause": [1] } }
            """);
        var s = Open(out var file);
        file.Dispose();
        Assert.Equal(1f, s.MasterVolume);
        Assert.Equal(0.3f, s.MusicVolume, 5);
        Assert.Equal(1f, s.EffectsVolume);
        Assert.False(s.Fullscreen);
        Assert.Equal(FrameCap.Refresh, s.FrameCap);
        Assert.Equal("I", s.Key(DriveAction.Throttle, 0));
        Assert.Equal("K", s.Key(DriveAction.Throttle, 1));
        Assert.Equal("S", s.Key(DriveAction.Reverse, 0));
        Assert.Equal("P", s.Key(DriveAction.Pause, 0));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("masterVolume", line);
        Assert.Contains("effectsVolume", line);
        Assert.Contains("fullscreen", line);
        Assert.Contains("frameCap", line);
        Assert.Contains("Escape", line);
        Assert.Contains("bindings.Pause", line);
        // Some values were good, so the file stays where it is and is not set aside.
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void A_file_that_binds_one_key_twice_keeps_the_default_keys()
    {
        // K cannot serve two actions, and neither claim wins: both actions return to W and S,
        // while the volume of 0.5 is still taken.
        File.WriteAllText(FilePath, """{ "format": 1, "musicVolume": 0.5, "bindings": { "Throttle": ["K"], "Reverse": ["K"] } }""");
        var s = Open(out var file);
        file.Dispose();
        Assert.Equal(0.5f, s.MusicVolume, 5);
        Assert.Equal("W", s.Key(DriveAction.Throttle, 0));
        Assert.Equal("S", s.Key(DriveAction.Reverse, 0));
        Assert.Contains("twice", Assert.Single(_log.Lines));
    }

    [Fact]
    public void The_engine_saves_changed_settings_at_the_end_of_a_frame_and_on_shutdown()
    {
        using (var engine = TestEngine.Create(settingsFile: FilePath, rethrow: false))
        {
            engine.Settings.SetVolume(VolumeChannel.Effects, 0.6f);
            engine.RunFrame(1 / 60f);
            // No frame runs after this change, so only disposing the engine can save it.
            engine.Settings.SetFullscreen(true);
        }
        var s = Open(out var file);
        file.Dispose();
        Assert.Equal(0.6f, s.EffectsVolume, 5);
        Assert.True(s.Fullscreen);
    }

    [Fact]
    public void Read_only_settings_are_read_but_never_written_or_moved()
    {
        File.WriteAllText(FilePath, """{ "format": 1, "musicVolume": 0.3 }""");
        var s = new PlayerSettings();
        using (var file = SettingsFile.Open(FilePath, s, _log, readOnly: true))
        {
            Assert.Equal(0.3f, s.MusicVolume, 5);
            // A real change, so the count of 0 below comes from the read-only mode and not from
            // having nothing to save.
            s.SetVolume(VolumeChannel.Music, 0.9f);
            file.SaveIfChanged(s);
            file.Flush();
            Assert.Equal(0, file.FilesWritten);
        }
        Assert.Equal("""{ "format": 1, "musicVolume": 0.3 }""", File.ReadAllText(FilePath));

        File.WriteAllText(FilePath, "{ broken");
        // Even a broken file must keep its name and content when opened read-only; the log line
        // says so instead of naming a copy.
        using (SettingsFile.Open(FilePath, new PlayerSettings(), _log, readOnly: true)) { }
        Assert.Equal("{ broken", File.ReadAllText(FilePath));
        Assert.Empty(Directory.GetFiles(_folder, "settings.json.corrupt-*"));
        Assert.Contains("left as it is", Assert.Single(_log.Lines));
    }

    public void Dispose()
    {
        _log.Dispose();
        // A folder that cannot be deleted must not fail a test whose checks have passed.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}
