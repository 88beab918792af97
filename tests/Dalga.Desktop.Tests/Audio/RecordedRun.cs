using Dalga.Desktop.Audio;
using Dalga.Desktop.Host;

namespace Dalga.Desktop.Tests.Audio;

/// <summary>
/// Runs an engine headless with the mix recorded through the real player and mixer, as --audio-out does: one
/// frame of 1/60 s is exactly 735 sample frames of the recording, so frame k's sound starts at sample 735 k.
/// </summary>
internal sealed class RecordedRun : IDisposable
{
    public const int FramesPerFrame = 735;

    readonly TempFolder _folder = new("dalga-mix");
    readonly HeadlessFrontEnd _frontEnd;
    readonly string _path;
    bool _finished;

    public RecordedRun(GameEngine engine)
    {
        Engine = engine;
        _path = _folder.Combine("mix.wav");
        var recorder = WavRecorder.Open(_path, MixBus.SampleRate, MixBus.Channels, out var error);
        Assert.True(recorder is not null, error);
        _frontEnd = new HeadlessFrontEnd(1f / 60f, recorder, engine.Log);
    }

    public GameEngine Engine { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames; <paramref name="before"/> sees each frame's number before it runs.</summary>
    public RecordedRun Run(int frames, Action<int>? before = null)
    {
        for (int i = 0; i < frames; i++)
        {
            float dt = _frontEnd.BeginFrame(Engine);
            before?.Invoke(Frame);
            Engine.RunFrame(dt);
            _frontEnd.EndFrame(Engine);
            Frame++;
        }
        return this;
    }

    /// <summary>Ends the recording (as the game's exit does) and reads it back.</summary>
    public Recording Finish()
    {
        if (!_finished)
        {
            _finished = true;
            _frontEnd.Dispose();
        }
        return Recording.Read(_path);
    }

    public void Dispose()
    {
        if (!_finished) _frontEnd.Dispose();
        Engine.Dispose();
        _folder.Dispose();
    }

    public static int SampleOf(int frame) => frame * FramesPerFrame;
}
