using Dalga.Desktop.Audio;
using Dalga.Engine.Rendering;

namespace Dalga.Desktop.Host;

/// <summary>
/// No window, no devices, no sound device: every frame lasts the same unscaled time, so runs repeat exactly. With a
/// recording the mix is rendered all the same, moved on by that frame time.
/// </summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    readonly AudioPlayer? _audio;

    public HeadlessFrontEnd(float frameTime = RunOptions.DefaultFrameTime, WavRecorder? recording = null, EngineLog? log = null)
    {
        if (!(frameTime > 0 && frameTime <= 1)) throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame lasts more than 0 and at most 1 second.");
        FrameTime = frameTime;
        if (recording is not null)
        {
            _audio = new AudioPlayer(log ?? new EngineLog { ToConsole = false }, device: false, recording);
            // The first frame sounds already, whatever the workers' pace: the recording is the same run after run.
            _audio.WaitForClips();
        }
    }

    public float FrameTime { get; }
    public bool CloseRequested => false;

    public float BeginFrame(GameEngine engine) => FrameTime;

    public void EndFrame(GameEngine engine)
    {
        if (_audio is null) return;
        // The listener is where the scene's camera is, as in the window.
        var camera = Camera.Rendering(engine.ActiveScene);
        var at = camera?.Transform.Position ?? Vector3.Zero;
        var turn = camera?.Transform.Rotation ?? Quaternion.Identity;
        _audio.Update(engine, at, turn, engine.Time.UnscaledDeltaTime);
    }

    public bool SaveScreenshot(string path, out string? error)
    {
        error = "a headless run has no picture to save";
        return false;
    }

    public void Dispose() => _audio?.Dispose();
}
