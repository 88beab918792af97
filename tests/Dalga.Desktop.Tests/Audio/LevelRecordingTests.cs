using Dalga.Desktop.Audio;
using Dalga.Desktop.Host;
using Xunit.Abstractions;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>Watches, frame by frame, what the recording of a run should follow: the boat's speed and the moments of its events.</summary>
public sealed class RunWatcher : ScriptedBehaviour
{
    static readonly string[] _watched = { "/Racer/Canta2", "/Racer/Canta22", "/Canvas/oyunbittiPanel" };

    /// <summary>The boat's speed over the water in each frame (frames with no updates, under an advertisement, are left at 0).</summary>
    public readonly List<float> Speeds = new();

    /// <summary>Whether the game could be heard in each frame: it ran and no advertisement paused it.</summary>
    public readonly List<bool> Audible = new();

    /// <summary>For each watched object, the frame at which it was first seen active (or -1).</summary>
    public readonly int[] ShownAt = { -1, -1, -1 };

    public static IReadOnlyList<string> Paths => _watched;

    public override void Update()
    {
        var scene = GameObject.Scene!;
        var boat = scene.Find("/Racer")?.GetComponent<Rigidbody>();
        var v = boat?.Velocity ?? Vector3.Zero;
        int frame = (int)scene.Engine.FrameCount - 1;
        while (Speeds.Count <= frame) { Speeds.Add(0); Audible.Add(false); }
        Speeds[frame] = new Vector2(v.X, v.Z).Length();
        Audible[frame] = !scene.Engine.AppPaused && !scene.Engine.Audio.ListenerPaused;
        for (int i = 0; i < _watched.Length; i++)
            if (ShownAt[i] < 0 && scene.Find(_watched[i]) is { ActiveInHierarchy: true }) ShownAt[i] = frame;
    }
}

/// <summary>A level played by the autopilot through the real command line, recorded with --audio-out.</summary>
public class LevelRecordingTests
{
    readonly ITestOutputHelper _out;

    public LevelRecordingTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void In_a_recorded_level_eight_the_engine_follows_the_boat_and_the_pickups_and_finish_are_heard_when_they_happen()
    {
        using var folder = new TempFolder("dalga-level8");
        var wav = folder.Combine("level8.wav");
        RunWatcher? watcher = null;
        var error = new StringWriter();
        int code = GameCommandLine.Run(new[]
        {
            "--headless", "--scene", "Game", "--set", "LevelButton=8", "--set", "Level=8", "--seed", "1",
            "--script", Path.Combine(RepoRoot(), "docs", "scripts", "play-level8.txt"),
            "--audio-out", wav, "--data-dir", folder.Combine("data"),
        }, new RunnerEnvironment
        {
            Error = error,
            Output = TextWriter.Null,
            LogToConsole = false,
            EngineCreated = e => e.SceneStarted += s => watcher ??= s.CreateObject("RunWatcher").AddComponent<RunWatcher>(),
        });
        Assert.True(code == 0, error.ToString());
        var rec = Recording.Read(wav);
        var x = rec.Left;
        var w = watcher!;
        Assert.All(w.ShownAt, f => Assert.True(f > 0, "the autopilot did not get through level 8"));
        int finish = w.ShownAt[2];

        // Each event is heard within a frame or two of the frame that showed it (the watcher may see it a frame late),
        // or, when an advertisement opened with it (the interstitial at the finish), as soon as the game is heard
        // again: the clip's first quarter second is looked for in the recording (long enough that the finish's
        // repeated first notes cannot stand in for each other).
        string[] clips = { "pickup", "pickup", "finish" };
        int[] heardAt = new int[w.ShownAt.Length];
        for (int i = 0; i < w.ShownAt.Length; i++)
        {
            int frame = w.ShownAt[i];
            while (frame < w.Audible.Count && !w.Audible[frame]) frame++;
            var clip = ClipSynth.Generate(clips[i])!.Samples.Take((int)(0.25 * MixBus.SampleRate)).Select(v => v / 32768f).ToArray();
            var (onset, match) = Measure.Locate(x, clip, RecordedRun.SampleOf(frame - 3), RecordedRun.SampleOf(frame + 4));
            heardAt[i] = onset;
            _out.WriteLine($"{RunWatcher.Paths[i]} shown in frame {w.ShownAt[i]}, heard from frame {frame} ({frame / 60.0:0.00} s), its sound found at {onset / (double)MixBus.SampleRate:0.000} s (match {match:0.00})");
            Assert.True(match > 0.5, $"{clips[i]} is not heard after frame {frame}");
            // Two frames either way: a sound that an advertisement paused has played its first moment before it.
            Assert.InRange(onset, RecordedRun.SampleOf(frame - 2), RecordedRun.SampleOf(frame + 2));
        }

        // The engine's fundamental against the boat's speed, in 0.2 s windows up to the finish, leaving out the
        // windows the pickup jingles sound in.
        var f0 = new List<double>();
        var speed = new List<double>();
        const int Window = 12;
        for (int start = 30; start + Window < finish; start += Window)
        {
            int a = RecordedRun.SampleOf(start), b = RecordedRun.SampleOf(start + Window);
            if (heardAt.Any(h => h < b && h + 0.7 * MixBus.SampleRate > a)) continue;
            f0.Add(Measure.Fundamental(x.AsSpan(a, b - a), MixBus.SampleRate));
            speed.Add(w.Speeds.Skip(start).Take(Window).Average());
        }
        double r = Measure.Correlation(f0, speed);
        _out.WriteLine($"{f0.Count} windows, speed {speed.Min():0.0}..{speed.Max():0.0} m/s, fundamental {f0.Min():0.0}..{f0.Max():0.0} Hz, r = {r:0.000}");
        Assert.True(speed.Max() > 10, "the boat never got going");
        Assert.True(r > 0.95, $"the engine's pitch does not follow the boat (r = {r:0.000})");
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Dalga.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }
}
