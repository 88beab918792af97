using Dalga.Desktop.Audio;
using Dalga.Engine.Rendering;

namespace Dalga.Desktop.Host;

/// <summary>
/// No window, no devices, no sound device: every frame lasts the same unscaled time, so runs repeat exactly. The
/// sources are played all the same, silently (a one-shot finishes when its clip would have), so a run with a
/// recording is the same run as one without; with a recording the mix is rendered too, moved on by that frame time.
/// </summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    readonly WavRecorder? _recording;
    readonly EngineLog? _log;
    AudioPlayer? _audio;

    public HeadlessFrontEnd(float frameTime = RunOptions.DefaultFrameTime, WavRecorder? recording = null, EngineLog? log = null)
    {
        if (!(frameTime > 0 && frameTime <= 1)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame lasts more than 0 and at most 1 second.");
        FrameTime = frameTime;
        _recording = recording;
        _log = log;
    }

    public float FrameTime { get; }
    public bool CloseRequested => false;

    public float BeginFrame(GameEngine engine) => FrameTime;

    public void EndFrame(GameEngine engine)
    {
        if (_audio is null)
        {
            _audio = new AudioPlayer(_log ?? engine.Log, device: false, _recording);
            // The first frame sounds already, whatever the workers' pace: the recording is the same run after run.
            if (_recording is not null) _audio.WaitForClips();
        }
        // The listener is where the scene's camera is, as in the window.
        var camera = Camera.Rendering(engine.ActiveScene);
        var at = camera?.Transform.Position ?? Vector3.Zero;
        var turn = camera?.Transform.Rotation ?? Quaternion.Identity;
        _audio.Update(engine, at, turn, engine.Time.UnscaledDeltaTime);
    }

    public bool SaveScreenshot(GameEngine engine, string path, out string? error)
    {
        error = "a headless run has no picture to save";
        return false;
    }

    public void Dispose()
    {
        if (_audio is not null) _audio.Dispose();
        // A run that ended before its first frame still leaves a complete (empty) recording.
        else _recording?.Finish();
    }
}
