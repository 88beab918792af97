using System.Text;
using Dalga.Engine.Settings;

namespace Dalga.Engine.Tests.Settings;

/// <summary>
/// Settings files that used to stop every start or take it hostage: one byte that is not UTF-8 or a lone surrogate
/// in a key name (an exception, exit 1, the file never set aside), a FIFO (the start blocked for good), a link to
/// /dev/zero (gigabytes read), a huge or damaged file whose text was copied into the log. Each now gives the default
/// settings, one short log line that repeats nothing of the file, and the file kept aside, as the store does.
/// </summary>
public sealed class HostileSettingsFileTests : IDisposable
{
    readonly TempFolder _folder = new("dalga-hostile-settings");
    readonly EngineLog _log = new() { ToConsole = false };

    public HostileSettingsFileTests() => _log.Capture();

    public void Dispose() => _folder.Dispose();

    string FilePath => _folder.Combine("settings.json");

    const string Secret = "password=hunter2";

    static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    void Make(string kind)
    {
        switch (kind)
        {
            case "a byte 0xFF in a key name":
                File.WriteAllBytes(FilePath, [.. Json("{\"format\": 1, \"bindings\": {\"Throttle\": [\""), 0xFF, .. Json("\"]}}")]);
                break;
            case "a lone surrogate escape in a key name":
                File.WriteAllText(FilePath, "{\"format\": 1, \"bindings\": {\"Throttle\": [\"\\ud800\"]}}");
                break;
            case "a damaged file with a secret in it":
                File.WriteAllText(FilePath, "{\"format\": 1,\n" + Secret + "\n}");
                break;
            case "a file far too big":
                File.WriteAllText(FilePath, "{\"format\": 1, \"note\": \"" + Secret + new string(' ', 400_000) + "\"}");
                break;
            case "a FIFO":
                SpecialFiles.MakeFifo(FilePath);
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            case "a folder":
                Directory.CreateDirectory(FilePath);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    [SpecialFileTheory]
    [InlineData("a byte 0xFF in a key name", "is not UTF-8 text (byte 41 cannot be read)")]
    [InlineData("a lone surrogate escape in a key name", "not valid UTF-16")]
    [InlineData("a damaged file with a secret in it", "is not valid JSON at line 2, column 1")]
    [InlineData("a file far too big", "more than a settings file may be (256 KB)")]
    [InlineData("a FIFO", "is a FIFO (named pipe), not a regular file")]
    [InlineData("a link to /dev/zero", "is a character device, not a regular file")]
    [InlineData("a folder", "is a folder, not a file")]
    public void A_file_that_cannot_be_settings_gives_the_defaults_one_short_line_and_is_kept_aside(string kind, string reason)
    {
        Make(kind);
        string before = SpecialFiles.KindOf(FilePath);

        var open = Task.Run(() =>
        {
            var s = new PlayerSettings();
            using (SettingsFile.Open(FilePath, s, _log)) { }
            return s;
        });
        Assert.True(open.Wait(TimeSpan.FromSeconds(60)), "opening the settings blocked");

        Assert.True(open.Result.SameAs(new PlayerSettings()));
        var line = Assert.Single(_log.Lines);
        Assert.Contains(reason, line);
        Assert.Contains("default settings", line);
        Assert.DoesNotContain("hunter2", line);
        Assert.True(line.Length < 2 * FilePath.Length + 300, line);
        // Kept aside as what it was (a FIFO stays a FIFO, a link a link), so nothing is lost and the next start is clean.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(before, SpecialFiles.KindOf(aside));
        Assert.Contains($"kept as '{aside}'", line);
        Assert.False(Path.Exists(FilePath));
    }

    [SpecialFileFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_settings_file_the_player_closed_to_others_stays_closed_after_a_save()
    {
        File.WriteAllText(FilePath, "{\"format\": 1}");
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var s = new PlayerSettings();
        using (var file = SettingsFile.Open(FilePath, s, _log))
        {
            s.SetVolume(VolumeChannel.Music, 0.3f);
            file.SaveIfChanged(s);
            file.Flush();
            Assert.Equal(1, file.FilesWritten);
        }
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_name_that_cannot_be_bound_is_named_only_by_a_short_escaped_excerpt()
    {
        File.WriteAllText(FilePath, "{\"format\": 1, \"bindings\": {\"Throttle\": [\"" + Secret + " and the rest of a long line\\n\"]}}");
        var s = new PlayerSettings();
        using (SettingsFile.Open(FilePath, s, _log)) { }
        var line = Assert.Single(_log.Lines);
        Assert.Contains("bindings.Throttle names 'password=hunter2 and the…', which cannot be bound", line);
        Assert.DoesNotContain("rest of a long line", line);
        Assert.Equal("W", s.Key(DriveAction.Throttle, 0));
    }
}
