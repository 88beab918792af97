using Dalga.Engine.Audio;
using Dalga.Engine.Persistence;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.Settings;
using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>
/// One running game: the clock, the active scene, the frame loop and the shared services.
/// The static facades (Time, Debug, Preferences, SceneManager, ...) reach the engine that runs
/// on the calling thread, and only that one: a thread that runs no engine sees none, so an object made
/// there can never land in a scene of an engine that another thread runs.
/// </summary>
public sealed class GameEngine : IDisposable
{
    /// <summary>Physics steps per frame at most, so that a stall never spirals.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    [ThreadStatic] static GameEngine? _current;

    readonly List<IEngineSystem> _systems = new();
    readonly List<GameObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();
    readonly List<ScriptedBehaviour> _frameSnapshot = new();
    string? _pendingScene;
    Scene? _building;
    int _generation;
    double _physicsAccumulator;
    readonly bool _rethrow;
    int _mainThreadId;
    bool _disposed;
    GameEngine? _before;

    public GameEngine(EngineOptions? options = null, ISceneProvider? scenes = null)
    {
        options ??= new EngineOptions();
        _rethrow = options.RethrowComponentExceptions;
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (options.Log is not null) Log = options.Log;
        else
        {
            Log = new EngineLog { ToConsole = options.LogToConsole };
            if (options.CaptureLog) Log.Capture();
            if (options.LogFile is not null) Log.OpenFile(options.LogFile);
        }
        Time = new TimeState();
        Random = new RandomSource(options.Seed);
        Input = new InputState();
        Dispatcher = new MainThreadDispatcher(this);
        Routines = new RoutineScheduler(this);
        Scenes = scenes ?? new CodeSceneProvider();
        Prefs = options.PrefsReadOnly && options.PrefsFile is not null
            ? PreferenceStore.OpenReadOnly(options.PrefsFile, Log, _mainThreadId)
            : new PreferenceStore(options.PrefsFile, Log, _mainThreadId);
        Audio = new AudioState();
        Settings = new PlayerSettings();
        if (options.SettingsFile is not null) _settingsFile = SettingsFile.Open(options.SettingsFile, Settings, Log, options.SettingsReadOnly);
        Records = new RecordShelf(options.RecordsFolder, Log, options.RecordsReadOnly);
        Materials = new MaterialLibrary();
        Meshes = options.Meshes ?? new MeshLibrary();
        Sprites = new SpriteRegistry();
        UI = new UISystem(this);
        Physics = new PhysicsWorld(this);
        AddSystem(Physics);
        _before = _current;
        MakeCurrent();
    }

    /// <summary>
    /// The engine that last ran (was made, opened a scene or ran a frame) on the calling thread; null on a
    /// thread that has run none. Other threads (an ad network's, the preference writer) never see one.
    /// </summary>
    public static GameEngine? Current => _current;

    public EngineLog Log { get; }
    public TimeState Time { get; }
    public RandomSource Random { get; }
    public InputState Input { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public RoutineScheduler Routines { get; }
    public ISceneProvider Scenes { get; set; }
    public PreferenceStore Prefs { get; }
    public AudioState Audio { get; }

    /// <summary>The player's settings; changed by the settings page, applied and saved by the host.</summary>
    public PlayerSettings Settings { get; }

    readonly SettingsFile? _settingsFile;

    /// <summary>Hands changed settings to their writer; the host calls it once a frame, after applying them.</summary>
    public void SaveSettingsIfChanged() => _settingsFile?.SaveIfChanged(Settings);

    /// <summary>The settings file (a full path), or null when the settings live in memory only.</summary>
    public string? SettingsFilePath => _settingsFile?.Path;
    /// <summary>The game's own files beside the store (best results, recorded runs).</summary>
    public RecordShelf Records { get; }

    public MaterialLibrary Materials { get; }

    /// <summary>The named meshes this engine's scenes draw (the game registers its generators here).</summary>
    public MeshLibrary Meshes { get; }

    /// <summary>The pictures this game paints at run time (a minimap's land, a colour picker's square).</summary>
    public SpriteRegistry Sprites { get; }
    public UISystem UI { get; }
    public PhysicsWorld Physics { get; }

    public Scene? ActiveScene { get; private set; }
    public long FrameCount => Time.FrameCount;
    public bool QuitRequested { get; private set; }
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The scene that new objects go to: the one being built, else the active one.</summary>
    internal Scene? DefaultSceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Raised after a scene ended (its objects are gone), before the next one wakes.</summary>
    public event Action<Scene>? SceneEnded;

    /// <summary>Raised after a new scene woke.</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>Raised when a requested scene cannot be built; the message says why.</summary>
    public event Action<string, string>? SceneLoadFailed;

    /// <summary>Makes this the engine that the static facades reach from the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Makes the calling thread this engine's main thread from now on: a host that made the engine and opened its
    /// first scene on a worker (while its window opened) hands it to the thread that runs the frames. The thread
    /// that had it must be done with it (call <see cref="ReleaseFromCallingThread"/> there first); nothing else may
    /// use the engine meanwhile.
    /// </summary>
    public void AdoptCallingThread()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameEngine));
        _mainThreadId = Environment.CurrentManagedThreadId;
        Prefs.AdoptThread(_mainThreadId);
        _before = _current != this ? _current : null;
        MakeCurrent();
    }

    /// <summary>The calling thread no longer reaches this engine (it is handed to another; see <see cref="AdoptCallingThread"/>).</summary>
    public void ReleaseFromCallingThread()
    {
        if (ReferenceEquals(_current, this)) _current = IsMainThread ? _before : null;
    }

    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<GameEngine, T> create) where T : class, IEngineSystem
    {
        var s = GetSystem<T>();
        if (s is not null) return s;
        s = create(this);
        AddSystem(s);
        return s;
    }

    /// <summary>Opens a scene at once (no frame runs). Returns false, with a log line, when it cannot be built.</summary>
    public bool LoadSceneNow(string name)
    {
        MakeCurrent();
        return LoadNow(name);
    }

    /// <summary>Asks for a scene change at the end of this frame; the last request of a frame wins.</summary>
    public void RequestSceneLoad(string name) => _pendingScene = name;

    /// <summary>Whether a scene change waits for the end of this frame.</summary>
    public bool SceneLoadPending => _pendingScene is not null;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// The application is paused behind something the host shows (an advertisement): frames still drain
    /// work from other threads and count unscaled time, but the game itself does not advance.
    /// </summary>
    public bool AppPaused { get; set; }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds in the engine's frame order.</summary>
    public void RunFrame(float unscaledDelta)
    {
        MakeCurrent();
        Time.Advance(unscaledDelta, AppPaused);

        // 1. Input and work from other threads.
        foreach (var s in _systems) s.BeginFrame();
        Dispatcher.Drain();
        if (AppPaused)
        {
            Input.EndFrame();
            // Work drained above (an ad's reward) may have changed the store; it must not wait for the ad to close.
            Prefs.EndFrame();
            _settingsFile?.SaveIfChanged(Settings);
            return;
        }
        var scene = ActiveScene;
        // 2. Start.
        if (scene is not null) RunStarts(scene);

        // The interface's pass comes after the starts, so a press never reaches a scene whose components have
        // not started (the first frame of a scene opens its saved page in a start); what a press shows starts
        // before the physics, as it did when it came first.
        UI.ProcessPointerEvents();

        if (scene is not null)
        {
            RunStarts(scene);

            // 3. Physics in fixed steps of game time.
            StepPhysics(scene);

            // 4. Update.
            RunList(scene._updaters, CallbackMask.Update);
        }

        // 5. Resumable routines.
        Routines.Tick();

        // 6. LateUpdate.
        if (scene is not null) RunList(scene._lateUpdaters, CallbackMask.LateUpdate);
        foreach (var s in _systems) s.LateFrame();

        // 7. End of frame.
        ProcessDestroys();
        Input.EndFrame();
        if (_pendingScene is not null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            LoadNow(name);
        }
        Prefs.EndFrame();
        _settingsFile?.SaveIfChanged(Settings);
    }

    void RunStarts(Scene scene)
    {
        var pending = scene._pendingStart;
        for (int pass = 0; pass < 16 && pending.Count > 0; pass++)
        {
            _frameSnapshot.Clear();
            _frameSnapshot.AddRange(pending);
            pending.Clear();
            foreach (var b in _frameSnapshot)
            {
                b._startQueued = false;
                if (b._started || !b.IsActiveAndEnabled) continue;
                b._started = true;
                Invoke(b, CallbackMask.Start, static x => x.Start());
            }
        }
        _frameSnapshot.Clear();
    }

    void StepPhysics(Scene scene)
    {
        float fixedDt = Time.FixedDeltaTime;
        _physicsAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        while (_physicsAccumulator >= fixedDt - 1e-9)
        {
            if (steps == MaxPhysicsStepsPerFrame) { _physicsAccumulator = 0; break; }
            _physicsAccumulator -= fixedDt;
            if (_physicsAccumulator < 0) _physicsAccumulator = 0;
            steps++;
            Time.InFixedTimeStep = true;
            Time.FixedTimeAsDouble += fixedDt;
            try
            {
                RunList(scene._fixedUpdaters, CallbackMask.FixedUpdate);
                foreach (var s in _systems) s.FixedStep(fixedDt);
            }
            finally
            {
                Time.InFixedTimeStep = false;
            }
            if (ActiveScene != scene) break;
        }
        Time.PhysicsInterpolation = (float)Math.Clamp(_physicsAccumulator / fixedDt, 0, 1);
    }

    void RunList(List<ScriptedBehaviour> list, CallbackMask which)
    {
        _frameSnapshot.Clear();
        _frameSnapshot.AddRange(list);
        foreach (var b in _frameSnapshot)
        {
            if (!b._started || !b.IsActiveAndEnabled) continue;
            switch (which)
            {
                case CallbackMask.Update: Invoke(b, which, static x => x.Update()); break;
                case CallbackMask.LateUpdate: Invoke(b, which, static x => x.LateUpdate()); break;
                case CallbackMask.FixedUpdate: Invoke(b, which, static x => x.FixedUpdate()); break;
            }
        }
        _frameSnapshot.Clear();
    }

    internal void QueueDestroy(GameObject go) => _destroyObjects.Add(go);
    internal void QueueDestroy(Component c) => _destroyComponents.Add(c);

    void ProcessDestroys()
    {
        for (int guard = 0; guard < 8 && (_destroyComponents.Count > 0 || _destroyObjects.Count > 0); guard++)
        {
            if (_destroyComponents.Count > 0)
            {
                var comps = _destroyComponents.ToArray();
                _destroyComponents.Clear();
                foreach (var c in comps) c._gameObject?.DestroyComponentNow(c);
            }
            if (_destroyObjects.Count > 0)
            {
                var objs = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var go in objs) go.DestroyNow();
            }
        }
    }

    bool LoadNow(string name)
    {
        if (!Scenes.HasScene(name))
        {
            Log.Write($"Scene '{name}' couldn't be loaded: the game has no scene of that name.");
            SceneLoadFailed?.Invoke(name, "no such scene");
            return false;
        }
        var scene = new Scene(name, this) { Generation = _generation + 1 };
        _building = scene;
        try
        {
            Scenes.Build(name, scene);
        }
        catch (Exception e) when (e is SceneLoadException or IOException or UnauthorizedAccessException)
        {
            Log.WriteError($"Scene '{name}' couldn't be loaded: {e.Message}");
            SceneLoadFailed?.Invoke(name, e.Message);
            return false;
        }
        finally
        {
            _building = null;
        }
        _generation++;

        var old = ActiveScene;
        if (old is not null)
        {
            Routines.StopAllInScene(old);
            old.End();
            _destroyObjects.Clear();
            _destroyComponents.Clear();
            foreach (var s in _systems) s.OnSceneUnloaded(old);
            SceneEnded?.Invoke(old);
        }
        Prefs.EndFrame();
        ActiveScene = scene;
        _physicsAccumulator = 0;
        Time.PhysicsInterpolation = 0;
        foreach (var s in _systems) s.OnSceneLoaded(scene);
        scene.Wake();
        SceneStarted?.Invoke(scene);
        return true;
    }

    internal static void Invoke(ScriptedBehaviour b, CallbackMask flag, Action<ScriptedBehaviour> call)
    {
        if ((b._callbacks & flag) == 0) return;
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            var engine = b._gameObject?._scene?.Engine ?? Current;
            if (engine is null) throw;
            engine.ReportException(e, b, flag.ToString());
        }
    }

    /// <summary>Logs an exception thrown by game code; the frame goes on.</summary>
    public void ReportException(Exception e, Component? where, string what)
    {
        string at = where is null ? what : $"{where.GameObject.Path} ({where.GetType().Name}).{what}";
        Log.WriteError($"Error in {at}: {e.GetType().Name}: {e.Message}");
        if (_rethrow) throw new ComponentException($"{at} threw: {e.Message}", e);
    }

    /// <summary>Ends the active scene and waits for the store's last write.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        var old = ActiveScene;
        if (old is not null)
        {
            Routines.StopAllInScene(old);
            old.End();
            foreach (var s in _systems) s.OnSceneUnloaded(old);
            SceneEnded?.Invoke(old);
            ActiveScene = null;
        }
        Prefs.Flush();
        _settingsFile?.SaveIfChanged(Settings);
        _settingsFile?.Flush();
        Records.Flush();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The scene's last callbacks run with this engine current; afterwards the thread that made it gets back
        // the engine it had then, if that still runs, so a test that ends a second engine goes on with its first.
        // Any other thread keeps what it had, so ending an engine never hands a thread another thread's engine.
        var previous = _current != this ? _current : IsMainThread ? _before : null;
        Shutdown();
        foreach (var s in _systems) (s as IDisposable)?.Dispose();
        Prefs.Dispose();
        _settingsFile?.Dispose();
        Records.Dispose();
        Log.Dispose();
        _disposed = true;
        _before = null;
        _current = previous is { _disposed: false } ? previous : null;
    }
}
