using System.Diagnostics;
using System.Runtime.InteropServices;
using Dalga.Desktop.Audio;
using Dalga.Desktop.Input;
using Dalga.Desktop.Rendering;
using Dalga.Engine.Settings;
using Raylib_cs;

namespace Dalga.Desktop.Host;

/// <summary>The desktop window: raylib drawing, devices and sound.</summary>
public sealed class WindowFrontEnd : IFrontEnd
{
    // Half the reference canvas: the smallest window in which the smallest text still reads (about 12 px).
    public const int MinWidth = 640, MinHeight = 360;

    readonly FrontEndSettings _settings;
    readonly EngineLog _log;
    readonly SceneRenderer _scene;
    readonly UIRenderer _ui;
    readonly EdgeSmoothing? _smoothing;
    readonly DeviceInput _input = new();
    readonly AudioPlayer _audio;
    readonly List<IHostOverlay> _overlays = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly Func<Vector2, Vector2> _windowToCanvas;
    double _lastFrameStart = -1;
    readonly FrameLimiter _limiter = new();
    // Read at the first frame, and again when the window moves between windowed and fullscreen.
    int _refreshHz = -1;
    int _width, _height;
    bool _disposed;
    readonly FullscreenSync _fullscreen;

    // A render batch with several vertex buffers. raylib's default one refills a single buffer at every
    // flush; a software GL must then finish everything drawn so far before it may overwrite it, which
    // splits a frame into several full passes over the framebuffer.
    unsafe Raylib_cs.RenderBatch* _batch;

    // Each quad of a buffer costs 168 bytes here and as much again in the GL driver, so raylib's 8192 would
    // hold 22 MB for all eight buffers. Most flushes hold a few hundred quads; the busiest seen (the ad overlay
    // over a menu) holds about a thousand, and a longer one is split in two, which only moves it on to the next
    // buffer. 1024 keeps the eight buffers under 3 MB with no measurable change in frame cost.
    internal const int BatchBuffers = 8, BatchQuads = 1024;

    unsafe WindowFrontEnd(FrontEndSettings settings, EngineLog log, Task<UiAtlas> atlas)
    {
        _settings = settings;
        _log = log;
        _batch = (Raylib_cs.RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(Raylib_cs.RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
        var skipped = RenderPasses.Parse(settings.SkippedPasses);
        _scene = new SceneRenderer(log, settings.CacheDir, skipped);
        settings.Clock?.Mark("scene renderer");
        _ui = new UIRenderer(log, atlas) { Skipped = skipped };
        settings.Clock?.Mark("ui atlas");
        if (settings.AntiAliasing == AntiAliasMode.Smooth) _smoothing = new EdgeSmoothing(log);
        // The sounds are worked out once the first frame is on screen: nothing in it waits for them, and working
        // them out while the window opened slowed the window and raised the start's memory.
        _audio = new AudioPlayer(log, settings.Audio, settings.Recording, synthesizeNow: false);
        settings.Clock?.Mark("audio");
        _windowToCanvas = p => _ui.WindowToCanvas(p);
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _fullscreen = new FullscreenSync(settings.Fullscreen);
    }

    /// <summary>Opens the window; false with the reason when no window can be had.</summary>
    public static bool TryCreate(FrontEndSettings settings, EngineLog log, out IFrontEnd? frontEnd, out string error)
    {
        frontEnd = null;
        // raylib holds one window a process, and knows whether it has it open.
        if (Raylib.IsWindowReady()) { error = "a window is already open in this process"; return false; }
        if (!DisplayAvailable(out error)) return false;
        // Painting the icons and rasterising the fonts need no GL: they run on workers while the window opens (even
        // setting them going is left to a worker, to open the window sooner).
        var atlas = Task.Run(() => UiAtlas.Prepare(settings.CacheDir is null ? null : new Dalga.Game.Art.ArtCache(settings.CacheDir, log)));
        _ = Task.Run(StaticScenery.WarmUp);
        var icon = Task.Run(() => AppIcon.Paint(AppIcon.WindowSize));
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var flags = ConfigFlags.ResizableWindow;
            if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
            // Asked for before the window exists: the framebuffer's sample count is fixed when it is made.
            if (settings.AntiAliasing == AntiAliasMode.Multisample) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            int w = Math.Clamp(settings.Width, MinWidth, 16384), h = Math.Clamp(settings.Height, MinHeight, 16384);
            Raylib.InitWindow(w, h, string.IsNullOrEmpty(settings.Title) ? "Dalga" : settings.Title);
            settings.Clock?.Mark("window");
            if (!Raylib.IsWindowReady())
            {
                error = "no usable display or OpenGL 3.3 driver was found";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the graphics library couldn't be loaded ({e.Message})";
            return false;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            SetIcon(icon.GetAwaiter().GetResult());
            if (!settings.Vsync) Raylib.SetTargetFPS(0);
            if (settings.Fullscreen) Raylib.ToggleBorderlessWindowed();
            frontEnd = new WindowFrontEnd(settings, log, atlas);
            error = "";
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or ExternalException)
        {
            Raylib.CloseWindow();
            error = $"the window couldn't be set up: {e.Message}";
            return false;
        }
    }

    // The window manager copies the pixels; macOS and Wayland ignore a window's icon (the bundle's or the desktop
    // entry's is shown there).
    static unsafe void SetIcon(byte[] rgba)
    {
        fixed (byte* pixels = rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = AppIcon.WindowSize,
                Height = AppIcon.WindowSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);
        }
    }

    static Task<string>? _probe;

    /// <summary>
    /// Starts checking the display on a worker, so that the check (sockets are slow to set up the first time) runs
    /// while the host looks at its arguments; <see cref="TryCreate"/> takes the answer, or checks itself.
    /// </summary>
    public static void ProbeDisplayAhead()
    {
        if (Volatile.Read(ref _probe) is not null) return;
        var probe = new Task<string>(ProbeDisplay);
        if (Interlocked.CompareExchange(ref _probe, probe, null) is null) probe.Start(TaskScheduler.Default);
    }

    static bool DisplayAvailable(out string error)
    {
        var probe = Interlocked.Exchange(ref _probe, null);
        error = probe is null ? ProbeDisplay() : probe.GetAwaiter().GetResult();
        return error.Length == 0;
    }

    static string ProbeDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "";
        return DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), DisplayProbe.SocketConnector.Instance) ?? "";
    }

    /// <summary>Adds something drawn over the game that takes input first while it is visible (the latest added is on top).</summary>
    public void AddOverlay(IHostOverlay overlay)
    {
        if (!_overlays.Contains(overlay)) _overlays.Add(overlay);
    }

    public bool RemoveOverlay(IHostOverlay overlay) => _overlays.Remove(overlay);

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Draw calls of the last frame's 3D pass, for the benchmark's report.</summary>
    internal int LastDrawCalls => _scene.LastDrawCalls;
    internal int LastTriangles => _scene.LastTriangles;
    internal string FontDescription => _ui.FontDescription;
    internal bool AudioAvailable => _audio.DeviceReady;

    public float BeginFrame(GameEngine engine)
    {
        if (_settings.CapFrames) HoldToCap(engine);
        double now = _clock.Elapsed.TotalSeconds;
        float dt = _lastFrameStart < 0 ? 1f / 60f : (float)(now - _lastFrameStart);
        _lastFrameStart = now;

        ApplyFullscreen(engine);
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
        _ui.Layout(engine, _width, _height);

        var top = TopVisibleOverlay();
        _input.Poll(engine, top is null, _windowToCanvas);
        if (top is not null)
        {
            var oi = new OverlayInput(_input.MousePosition, _input.PointerPressed, _input.PointerReleased,
                _input.EscapePressed, _input.EnterPressed, dt);
            for (int i = _overlays.Count - 1; i >= 0; i--)
            {
                var o = _overlays[i];
                if (o.Visible && o.HandleInput(engine, oi)) break;
            }
        }
        return dt;
    }

    void HoldToCap(GameEngine engine)
    {
        if (_refreshHz < 0) _refreshHz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double wait = _limiter.WaitBeforeFrame(_clock.Elapsed.TotalSeconds, FrameCaps.Rate(engine.Settings.FrameCap, _refreshHz));
        // Whole milliseconds: the limiter's deadlines make up for what a sleep rounds away, and no core spins.
        int ms = (int)(wait * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    /// <summary>Whether frames are being held back to the cap.</summary>
    internal bool FrameCapEngaged => _limiter.Engaged;

    void ApplyFullscreen(GameEngine engine)
    {
        if (_fullscreen.Update(engine.Settings, Raylib.IsKeyPressed(KeyboardKey.F11)))
        {
            Raylib.ToggleBorderlessWindowed();
            _refreshHz = -1;
        }
    }

    IHostOverlay? TopVisibleOverlay()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--) if (_overlays[i].Visible) return _overlays[i];
        return null;
    }

    public void EndFrame(GameEngine engine)
    {
        _audio.Update(engine, _scene.HasCamera ? _scene.CameraPosition : Vector3.Zero, _scene.CameraRotation, engine.Time.UnscaledDeltaTime);
        Raylib.BeginDrawing();
        DrawFrame(engine, advanceEffects: true);
        Raylib.EndDrawing();
        _audio.BeginSynthesis();
    }

    void DrawFrame(GameEngine engine, bool advanceEffects)
    {
        var passes = FramePasses.View;
        if (_smoothing is not null && _smoothing.Begin(_width, _height))
        {
            _scene.Render(engine, _width, _height, advanceEffects);
            _smoothing.End();
            passes |= FramePasses.Smoothing;
        }
        else _scene.Render(engine, _width, _height, advanceEffects);
        if (_ui.Draw(engine)) passes |= FramePasses.Interface;
        foreach (var o in _overlays)
            if (o.Visible) { o.Draw(engine, _width, _height); passes |= FramePasses.Overlays; }
        Rlgl.DrawRenderBatchActive();
        LastFramePasses = passes;
    }

    /// <summary>What the last presented frame drew, for the render benchmark's report.</summary>
    internal FramePasses LastFramePasses { get; private set; }

    /// <summary>A frame with nothing in it but what every frame costs: clearing the window and presenting it.</summary>
    internal void DrawEmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        LastFramePasses = FramePasses.Clear;
    }

    /// <summary>
    /// A frame of the edge smoothing alone: the last 3D view drawn, smoothed again over the whole window, and
    /// presented; false when the window does not smooth. Against the empty frame it gives what the smoothing
    /// costs on the picture the game last drew.
    /// </summary>
    internal bool DrawSmoothingFrame()
    {
        if (_smoothing is null || !_smoothing.HasPicture(_width, _height)) return false;
        Raylib.BeginDrawing();
        _smoothing.End();
        Raylib.EndDrawing();
        LastFramePasses = FramePasses.Smoothing;
        return true;
    }

    /// <summary>How edges are smoothed in fact (the edge pass needs its shader).</summary>
    internal string AntiAliasDescription => _smoothing is { Available: true } ? "smooth" : _settings.AntiAliasing == AntiAliasMode.Multisample ? "msaa" : "off";

    /// <summary>Draws the current state again into the back buffer and saves it, so what is saved is what the last frame showed.</summary>
    public bool SaveScreenshot(GameEngine engine, string path, out string? error)
    {
        ArgumentNullException.ThrowIfNull(engine);
        error = null;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the screenshot couldn't be saved to '{path}': {e.Message}";
            return false;
        }
        Raylib.BeginDrawing();
        DrawFrame(engine, advanceEffects: false);
        var img = Raylib.LoadImageFromScreen();
        byte[]? png = EncodePng(img);
        Raylib.UnloadImage(img);
        if (png is null) { error = "the screenshot couldn't be encoded"; return false; }
        try
        {
            Dalga.Engine.Persistence.CarefulFile.WriteReplacing(full, png);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the screenshot couldn't be written to '{path}': {e.Message}";
            return false;
        }
    }

    static unsafe byte[]? EncodePng(Raylib_cs.Image img)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        if (data == null || size <= 0) return null;
        var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
        Raylib.MemFree(data);
        return bytes;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _audio.Dispose();
        _input.Dispose();
        _scene.Dispose();
        _smoothing?.Dispose();
        _ui.Dispose();
        unsafe
        {
            if (_batch != null)
            {
                Rlgl.SetRenderBatchActive(null);
                Rlgl.UnloadRenderBatch(*_batch);
                System.Runtime.InteropServices.NativeMemory.Free(_batch);
                _batch = null;
            }
        }
        Raylib.CloseWindow();
    }
}
