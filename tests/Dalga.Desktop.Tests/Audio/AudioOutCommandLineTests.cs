/*
 * Runs the game with --audio-out and checks the WAV file it leaves, or the exit code and message
 * when the path is refused. The headless tests go through RunFixture, which supplies folders,
 * scene and script files and the captured error text; the window test starts the game through
 * WindowRun and reads its output and log. Recording reads the file back and Measure gives its
 * loudness, so the checks rest on the written samples and not on the mixer's state.
 */
using Dalga.Desktop.Audio;
using Dalga.Desktop.Tests.Cli;
using Dalga.Desktop.Tests.Window;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>--audio-out: the mix recorded to a WAV file, headless and in the window, and refused where it cannot be.</summary>
public class AudioOutCommandLineTests
{
    /// <summary>
    /// Two looping sources, one an effect under a body and one music, keep the mix sounding
    /// throughout. Gravity is off so that the boat does not fall and gain speed.
    /// </summary>
    const string Scene = """
        {"format": 1, "objects": [
          {"name": "Boat", "components": [{"type": "Rigidbody", "UseGravity": false}], "children": [
            {"name": "Engine", "components": [{"type": "AudioSource", "Clip": "engine", "Loop": true, "Volume": 0.55}]}
          ]},
          {"name": "Song", "components": [{"type": "AudioSource", "Clip": "radio", "Loop": true, "Volume": 0.3, "Music": true}]}
        ]}
        """;

    [Fact]
    public void A_headless_run_records_every_frame_of_its_mix_and_records_it_the_same_way_each_time()
    {
        using var f = new RunFixture();
        f.Scene("Hum", Scene);
        byte[] Record(string name)
        {
            int code = f.Run("--headless", "--scenes-dir", f.ScenesDir, "--scene", "Hum", "--frames", "120", "--audio-out", f.PathOf(name));
            Assert.True(code == 0, f.Error.ToString());
            return File.ReadAllBytes(f.PathOf(name));
        }
        var first = Record("one.wav");
        var rec = Recording.Read(f.PathOf("one.wav"));
        Assert.Equal((44100, 2), (rec.SampleRate, rec.Channels));
        // 120 frames of 1/60 s, and the closing fade.
        Assert.InRange(rec.Frames - 120 * RecordedRun.FramesPerFrame, 0, (int)(MixBus.FadeSeconds * MixBus.SampleRate) + 2);
        Assert.True(Measure.Rms(rec.Left.AsSpan(0, 44100)) > 0.02, "the recording is silent");
        // The whole files are compared byte by byte, so a mix that depended on real time or on
        // unseeded chance would fail here.
        Assert.Equal(first, Record("two.wav"));
        // A leftover name with .tmp- in it would mean that a partly written file was not moved or
        // removed at the end.
        Assert.DoesNotContain(Directory.GetFiles(f.Root), p => p.Contains(".tmp-", StringComparison.Ordinal));
    }

    [Fact]
    public void The_menu_s_sound_button_silences_the_recorded_mix_and_brings_it_back()
    {
        using var f = new RunFixture();
        // At 60 frames a second the clicks fall at about 1 s and 2 s, which gives one second each
        // of music, silence and music.
        f.File("mute.txt", """
            frames 60
            click /Canvas/HomeCanvas/SoundPanel/soundControlButton
            frames 60
            click /Canvas/HomeCanvas/SoundPanel/soundControlButton
            frames 60
            """);
        int code = f.Run("--headless", "--scene", "Home", "--script", f.PathOf("mute.txt"), "--audio-out", f.PathOf("menu.wav"), "--dump-prefs", f.PathOf("prefs.json"));
        Assert.True(code == 0, f.Error.ToString());
        var x = Recording.Read(f.PathOf("menu.wav")).Left;
        double Level(double from, double to) => Measure.Rms(x.AsSpan((int)(from * 44100), (int)((to - from) * 44100)));
        Assert.True(Level(0.2, 1) > 0.005, "the menu's music is not playing");
        // The window opens about 0.1 s after the click, past the fade, so the silence can be
        // required to be exact.
        Assert.Equal(0, Level(1.1, 2));
        // The music is at another point of its tune by now, so its level need only lie between
        // half and twice the earlier one.
        Assert.InRange(Level(2.2, 3), Level(0.2, 1) * 0.5, Level(0.2, 1) * 2);
        // The saved choice follows the button (on again: 1).
        Assert.Matches("\"Muzuk\":\\s*\\{\\s*\"type\":\\s*\"int\",\\s*\"value\":\\s*1", File.ReadAllText(f.PathOf("prefs.json")));
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("prefs", "saved store")]
    [InlineData("benchmark", "--benchmark render plays none")]
    [InlineData("link", "symbolic link")]
    public void An_audio_out_that_cannot_be_written_stops_the_run_before_it_starts(string what, string says)
    {
        using var f = new RunFixture();
        Directory.CreateDirectory(f.PathOf("a-folder"));
        File.WriteAllText(f.PathOf("elsewhere.wav"), "keep me");
        // The link leads to a file with known text. If the run wrote through the link, "keep me"
        // would be gone at the end of the test.
        File.CreateSymbolicLink(f.PathOf("link.wav"), f.PathOf("elsewhere.wav"));
        string[] args = what switch
        {
            "folder" => new[] { "--headless", "--frames", "1", "--audio-out", f.PathOf("a-folder") },
            "prefs" => new[] { "--headless", "--frames", "1", "--audio-out", Path.Combine(f.DataDir, "prefs.json") },
            "benchmark" => new[] { "--benchmark", "render", "--audio-out", f.PathOf("x.wav") },
            _ => new[] { "--headless", "--frames", "1", "--audio-out", f.PathOf("link.wav") },
        };
        // Exit code 2 marks a refused command line, and the message must name the reason for this
        // very case.
        Assert.Equal(2, f.Run(args));
        Assert.Contains(says, f.Error.ToString());
        Assert.Equal("keep me", File.ReadAllText(f.PathOf("elsewhere.wav")));
        // Only the benchmark case names this path; its refusal must not leave even an empty file
        // behind.
        Assert.False(File.Exists(f.PathOf("x.wav")));
    }

    [WindowFact]
    public void The_window_records_its_mix_with_no_sound_device()
    {
        using var folder = new TempFolder("dalga-window-audio");
        var wav = folder.Combine("menu.wav");
        // The data folder lies inside the temporary one, which keeps the run off the user's saved
        // data and puts the log where the test can read it.
        var (code, stdout, stderr) = WindowRun.Game(TimeSpan.FromMinutes(2),
            "--scene", "Home", "--frames", "240", "--audio-out", wav, "--data-dir", folder.Combine("data"));
        Assert.True(code == 0, stderr);
        var rec = Recording.Read(wav);
        Assert.Equal((44100, 2), (rec.SampleRate, rec.Channels));
        // The window's clock paces the mix: 240 frames are at least a second of it.
        Assert.True(rec.Seconds > 1, $"{rec.Seconds:0.00} s recorded");
        // The menu's music sounds once the clips are worked out after the first frame.
        var x = rec.Left;
        Assert.True(Measure.Rms(x.AsSpan(x.Length / 2)) > 0.005, "the menu's music is not in the recording");
        var log = File.ReadAllText(folder.Combine("data/dalga.log"));
        // Only a machine without a sound device logs the first message, so the second is required
        // just there; elsewhere the recording alone is checked.
        if (log.Contains("No audio device", StringComparison.Ordinal)) Assert.Contains("the sound is only recorded", log);
    }
}
