using Dalga.Game;
using Dalga.Desktop.Audio;
using Dalga.Desktop.Host.Scripting;
using Dalga.Engine.Content;
using Dalga.Engine.Persistence;
using Dalga.Game.state;
using Dalga.Packages;
using Dalga.Packages.AdNetwork;

namespace Dalga.Desktop.Host;

/// <summary>
/// One run: the engine with its store, log and seed, the --set values, the first scene, then frames until
/// the game quits, the window closes, --frames is reached or the script ends; then the dumps, the screenshot,
/// and the engine's shutdown, which waits for the store's last write.
/// </summary>
public static class GameRunner
{
    public static int Run(RunOptions options, RunnerEnvironment env)
    {
        var provider = new FileSceneProvider(options.ScenesDir, GameAssemblies(env)) { KnownAssets = new Dalga.Game.Art.AssetCatalogue() };
        var argumentProblem = CheckArguments(options, provider, out var script);
        if (argumentProblem is not null) return BadArgument(env, argumentProblem);

        if (options.Benchmark == "startup") return StartupBenchmark.Run(options, env);

        var folderProblem = PrepareDataFolder(options, out string? readOnlyReason);
        if (folderProblem is not null) return BadArgument(env, folderProblem);

        var pathProblem = OutputFiles.Check(options);
        if (pathProblem is not null) return BadArgument(env, pathProblem);

        DataFolderLock? folderLock = null;
        if (readOnlyReason is null)
        {
            var owned = DataFolderLock.TryAcquire(options.DataDir, out folderLock, out var lockProblem);
            if (owned == DataFolderLock.Outcome.HeldByAnotherCopy)
                return BadArgument(env, $"another copy of the game is running with the data folder {Path.GetFullPath(options.DataDir)}; close it first, or give this one another --data-dir");
            if (owned != DataFolderLock.Outcome.Acquired) readOnlyReason = lockProblem;
        }
        try
        {
            if (options.Benchmark is "render" or "render-menu" or "render-shop") return RunBenchmark(options, env, provider, readOnlyReason is null);
            return RunOwned(options, env, provider, script, readOnlyReason);
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    /// <summary>Everything that can be checked without touching the disk, checked first: a bad argument costs nothing.</summary>
    static string? CheckArguments(RunOptions options, FileSceneProvider provider, out Script? script)
    {
        script = null;
        if (!Directory.Exists(provider.Root)) return $"the scenes folder {provider.Root} does not exist";
        // The render benchmark always measures its own scene, so the first scene does not matter to it.
        if (options.Benchmark is not ("render" or "render-menu" or "render-shop") && !provider.HasScene(options.Scene))
        {
            var names = provider.SceneNames();
            return $"there is no scene {CarefulFile.Excerpt(options.Scene, 40)} ({(names.Count == 0 ? $"{provider.Root} holds no scenes" : "the scenes are " + string.Join(", ", names))})";
        }

        if (options.ScriptFile is not null)
        {
            try { script = Script.Load(options.ScriptFile); }
            catch (ScriptException e) { return e.Message; }
        }

        var setErrors = CheckSets(options.Sets);
        if (setErrors is not null) return setErrors;

        // Whether an --ad value fits its setting does not depend on the settings file, so the overrides are checked
        // here against the defaults; the file itself is read with the engine, beside the window.
        var adCheck = new AdSettings();
        foreach (var o in options.AdOverrides)
            if (!adCheck.ApplyOverride(o, out var adError)) return GameCommandLine.ShortQuotes($"--ad {GameCommandLine.Short(o)}: {adError}");
        return null;
    }

    /// <summary>
    /// Makes the data folder. A folder named on the command line that cannot be made is a bad argument; the default
    /// one (HOME pointing nowhere, a read-only home) and a folder whose path leaves no room for the game's file names
    /// give a run that keeps its store in memory, with <paramref name="readOnlyReason"/> saying why.
    /// </summary>
    static string? PrepareDataFolder(RunOptions options, out string? readOnlyReason)
    {
        readOnlyReason = null;
        string full;
        try
        {
            full = Path.GetFullPath(options.DataDir);
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (options.DataDir != RunOptions.DefaultDataDir) return $"the data folder {options.DataDir} cannot be used: {e.Message}";
            readOnlyReason = $"it cannot be made: {e.Message}";
            return null;
        }
        string longest = Path.Combine(full, LongestFileName);
        if (!CarefulFile.FitsPathLimit(longest))
            readOnlyReason = $"its path is {System.Text.Encoding.UTF8.GetByteCount(full)} bytes long, which leaves no room under the system's limit of {CarefulFile.PathLimitBytes} for the names of the game's files in it";
        return null;
    }

    /// <summary>The longest name the game writes in its data folder: the settings' backup while it is being replaced.</summary>
    static string LongestFileName => "settings.json.bak.tmp-" + int.MaxValue + "-" + int.MaxValue;

    /// <param name="readOnlyReason">Why the data folder cannot be written, or null when it can.</param>
    static int RunOwned(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, Script? script,
        string? readOnlyReason)
    {
        WavRecorder? recording = null;
        if (options.AudioOut is not null)
        {
            recording = WavRecorder.Open(options.AudioOut, MixBus.SampleRate, MixBus.Channels, out var recordingProblem);
            if (recording is null) return BadArgument(env, $"--audio-out {options.AudioOut} cannot be written: {recordingProblem}");
        }
        int code = RunRecorded(options, env, provider, script, readOnlyReason, recording);
        if (recording is null) return code;
        // The window or the headless loop has finished the file by now; this is only in case neither was made.
        recording.Finish();
        if (recording.Error is { } error)
        {
            env.Error.WriteLine($"error: --audio-out {options.AudioOut}: {GameCommandLine.OneLine(error)}");
            if (code == GameCommandLine.ExitOk) code = GameCommandLine.ExitError;
        }
        return code;
    }

    static int RunRecorded(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, Script? script,
        string? readOnlyReason, WavRecorder? recording)
    {
        // The log comes first, so that whatever happens on either thread of the start can be told.
        EngineLog log;
        try
        {
            log = CreateLog(options, env, readOnlyReason is not null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return BadArgument(env, $"the log file {options.EffectiveLogFile} cannot be written: {e.Message}");
        }
        var start = new Start();
        try
        {
            int? refused = options.Headless
                ? StartHeadless(options, env, provider, log, readOnlyReason, start, recording)
                : StartWindow(options, env, provider, log, readOnlyReason, start, recording);
            if (refused is int code) return code;
            var engine = start.Engine!;
            if (!start.Loaded)
            {
                env.Error.WriteLine($"error: scene '{options.Scene}' couldn't be loaded: {GameCommandLine.OneLine(start.LoadError ?? "unknown reason")}");
                return ExitAfter(engine, GameCommandLine.ExitBadArguments, start.FrontEnd);
            }

            var runner = script is null ? null
                : new ScriptRunner(script, new ScriptContext(engine, start.FrontEnd!, options.Headless, script.Name));
            RunFrames(engine, start.FrontEnd!, runner, options, env);

            int exit = OutputFiles.Write(options, engine, start.FrontEnd!, env);
            exit = ScriptVerdict(runner, script, env, exit);
            return ExitAfter(engine, exit, start.FrontEnd);
        }
        catch (Exception e)
        {
            return Unexpected(e, log, env, start);
        }
    }

    /// <summary>What the start made so far, so that a failure half-way ends whatever exists.</summary>
    sealed class Start
    {
        public GameEngine? Engine;
        public IFrontEnd? FrontEnd;
        public Task<(GameEngine Engine, bool Loaded, string? LoadError)>? Preparing;
        public bool Loaded;
        public string? LoadError;

        /// <summary>The run's meshes: the window's start reads them from the art cache while the engine is made.</summary>
        public readonly MeshLibrary Meshes = new();
    }

    static int? StartHeadless(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, EngineLog log, string? readOnlyReason, Start start, WavRecorder? recording)
    {
        start.FrontEnd = new HeadlessFrontEnd(options.FrameTime, recording, log);
        (start.Engine, start.Loaded, start.LoadError) = PrepareGame(options, env, provider, log, readOnlyReason, start.Meshes);
        return null;
    }

    /// <summary>The window and the engine side by side; an exit code when the window cannot be opened.</summary>
    static int? StartWindow(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, EngineLog log, string? readOnlyReason, Start start, WavRecorder? recording)
    {
        // The meshes are read from the art cache or generated on workers from here on; a frame that needs
        // one before it is there waits for that one only.
        string? cacheDir = readOnlyReason is null ? CacheDir(options) : null;
        var meshCache = new Dalga.Game.Art.MeshCache();
        Dalga.Game.Art.GameArt.RegisterAll(start.Meshes, meshCache);
        _ = Task.Run(() =>
        {
            var artCache = cacheDir is null ? null : new Dalga.Game.Art.ArtCache(cacheDir, log);
            artCache?.RemoveLeftovers();
            return meshCache.Start(start.Meshes, artCache);
        });
        // The pictures the game paints for itself are painted here too, rather than by the first frame's starts.
        _ = Task.Run(GameAssembly.PaintAhead);
        // Opening a window is the longest wait of the start and needs none of the game: the engine is made
        // and the first scene opened on a worker meanwhile, then handed to this thread, which runs the frames.
        start.Preparing = Task.Factory.StartNew(() =>
        {
            var prepared = PrepareGame(options, env, provider, log, readOnlyReason, start.Meshes);
            prepared.Engine.ReleaseFromCallingThread();
            // Making the engine and reading the scene leave most of what they allocated behind. Collected
            // here, beside the window's opening, the collector hands its emptied memory back at once, before
            // the first frame adds its own; left to itself it would keep it committed well past the start.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            return prepared;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        var open = env.OpenWindow ?? WindowFrontEnd.TryCreate;
        // The saved fullscreen setting is applied by the window once the engine is there.
        var windowSettings = WindowSettings(options, env) with { CacheDir = cacheDir, Recording = recording, Clock = env.Clock };
        bool opened;
        string reason;
        // What the window logs comes after what the engine and the scene log, whichever thread is quicker,
        // so the log reads the same from run to run.
        using (log.HoldBack())
        {
            opened = open(windowSettings, log, out var frontEnd, out reason) && frontEnd is not null;
            start.FrontEnd = frontEnd;
            (start.Engine, start.Loaded, start.LoadError) = start.Preparing.GetAwaiter().GetResult();
        }
        var engine = start.Engine;
        engine.AdoptCallingThread();
        if (!opened)
        {
            start.FrontEnd?.Dispose();
            start.FrontEnd = null;
            LogOnly(engine, $"The window cannot be opened: {reason}");
            env.Error.WriteLine($"error: the window cannot be opened: {GameCommandLine.OneLine(reason)}");
            return ExitAfter(engine, GameCommandLine.ExitError);
        }
        env.Clock.Mark("scene wait");
        // Advertisements are drawn over the game and take the input while they are up.
        if (start.FrontEnd is WindowFrontEnd window) window.AddOverlay(new Ads.AdOverlay(AdNetwork.For(engine)));
        return null;
    }

    /// <summary>The exit code once a script has run: its error, else its failed expectations, else <paramref name="code"/>.</summary>
    static int ScriptVerdict(ScriptRunner? runner, Script? script, RunnerEnvironment env, int code)
    {
        if (runner?.Error is { } scriptError)
        {
            env.Error.WriteLine($"error: {script!.Name} {GameCommandLine.OneLine(scriptError)}");
            return GameCommandLine.ExitBadArguments;
        }
        if (runner is { FailedExpectations.Count: > 0 } && code == GameCommandLine.ExitOk)
        {
            env.Error.WriteLine($"error: {runner.FailedExpectations.Count} expectation(s) of {script!.Name} failed, first at {runner.FailedExpectations[0]}");
            return GameCommandLine.ExitExpectationFailed;
        }
        return code;
    }

    /// <summary>A failure nothing above foresaw: the full story in the log, one line on standard error, and the engine ended.</summary>
    static int Unexpected(Exception e, EngineLog log, RunnerEnvironment env, Start start)
    {
        var line = $"Unexpected error: {e}";
        bool console = log.ToConsole;
        log.ToConsole = false;
        try { log.WriteError(line); }
        finally { log.ToConsole = console; }
        env.Error.WriteLine($"error: unexpected {e.GetType().Name}: {GameCommandLine.OneLine(e.Message)}");
        // The engine may still be in the making on its worker when this thread failed: it is ended all the same.
        var engine = start.Engine;
        if (engine is null && start.Preparing is not null)
        {
            try
            {
                engine = start.Preparing.GetAwaiter().GetResult().Engine;
                engine.AdoptCallingThread();
            }
            catch (Exception) when (engine is null) { }
        }
        if (engine is not null) return ExitAfter(engine, GameCommandLine.ExitError, start.FrontEnd);
        start.FrontEnd?.Dispose();
        log.Dispose();
        return GameCommandLine.ExitError;
    }

    /// <summary>
    /// The engine, its ads and art, the --set values and the first scene: everything the first frame needs that
    /// is not the window. Runs on the thread that will own the engine until it is handed over.
    /// </summary>
    static (GameEngine Engine, bool Loaded, string? LoadError) PrepareGame(RunOptions options, RunnerEnvironment env, FileSceneProvider provider,
        EngineLog log, string? readOnlyReason, MeshLibrary meshes)
    {
        double started = env.Clock.ElapsedMs;
        var engine = CreateEngine(options, provider, log, readOnlyReason is not null, meshes);
        var adSettings = AdSettings.LoadFile(AdSettings.DefaultFilePath, out var adFileProblem);
        if (adFileProblem is not null) engine.Log.WriteError(adFileProblem);
        foreach (var o in options.AdOverrides) adSettings.ApplyOverride(o, out _);
        // A fixed seed in the settings would make every session's first loads fill (or fail) alike; the
        // network draws from a seed of its own run by run unless --seed (or --ad Seed=N) pins it.
        if (adSettings.Seed is null && options.Seed is int runSeed) adSettings.Seed = runSeed;
        AdNetwork.Install(engine, adSettings);
        env.EngineCreated?.Invoke(engine);
        if (readOnlyReason is not null)
        {
            string logNote = options.LogFile is null ? " and writes no log file" : "";
            engine.Log.WriteError($"The data folder {Path.GetFullPath(options.DataDir)} cannot be written ({readOnlyReason}); this session keeps its preferences in memory only{logNote}.");
        }
        foreach (var set in options.Sets) SaveKeys.TryApply(engine.Prefs, set, out _);
        env.Clock.Alongside("engine", started);

        started = env.Clock.ElapsedMs;
        string? loadError = null;
        engine.SceneLoadFailed += (_, message) => loadError ??= message;
        // A refused first scene is reported once on standard error, in the form of the other argument errors;
        // the log file still gets the loader's line.
        bool loaded;
        using (engine.Log.KeepOffConsole()) loaded = engine.LoadSceneNow(options.Scene);
        env.Clock.Alongside("scene load", started);
        return (engine, loaded, loadError);
    }

    static void RunFrames(GameEngine engine, IFrontEnd frontEnd, ScriptRunner? runner, RunOptions options, RunnerEnvironment env)
    {
        long frames = 0;
        // A scene switch is timed from the start of the frame that asked for it (the old scene's last) to the
        // new scene's first shown frame: the old scene's end, the load and the first merge are all in it.
        var shown = engine.ActiveScene;
        while (true)
        {
            if (runner is { Error: not null }) return;
            if (options.Frames is int limit && frames >= limit)
            {
                if (runner is { Finished: false })
                    engine.Log.Write($"Script {runner.Context.ScriptName} stopped before line {runner.NextLine}: --frames {limit} reached.");
                return;
            }
            if (runner is { Finished: true } && options.Frames is null) return;
            if (engine.QuitRequested || frontEnd.CloseRequested || env.Stop.IsCancellationRequested) return;

            double frameStarted = env.Clock.ElapsedMs;
            float dt = frontEnd.BeginFrame(engine);
            runner?.BeforeFrame();
            engine.RunFrame(dt);
            frontEnd.EndFrame(engine);
            if (frames == 0 && !options.Headless) env.Clock.FramePresented(engine.Log);
            if (!ReferenceEquals(shown, engine.ActiveScene))
            {
                shown = engine.ActiveScene;
                if (!options.Headless && shown is not null)
                    engine.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Scene '{shown.Name}' shown {env.Clock.ElapsedMs - frameStarted:0} ms after the frame that asked for it began."));
            }
            frames++;
        }
    }

    // In a data folder that cannot be written the default log file is left out.
    static EngineLog CreateLog(RunOptions options, RunnerEnvironment env, bool readOnly)
    {
        var log = new EngineLog { ToConsole = env.LogToConsole };
        string? file = readOnly && options.LogFile is null ? null : options.EffectiveLogFile;
        if (file is not null)
        {
            try { log.OpenFile(file); }
            catch (Exception e) when (options.LogFile is null && e is IOException or UnauthorizedAccessException)
            {
                // The default log is the game's own file and no reason to refuse the run: a link or a device put in its
                // place is left alone, and the game plays on without a log file.
                log.WriteError($"The log file {file} cannot be written ({e.Message}); this run keeps no log file.");
            }
            catch { log.Dispose(); throw; }
        }
        return log;
    }

    // In a data folder that cannot be written the store only reads.
    static GameEngine CreateEngine(RunOptions options, FileSceneProvider provider, EngineLog log, bool readOnly, MeshLibrary? meshes = null)
    {
        var engine = new GameEngine(new EngineOptions
        {
            PrefsFile = options.PrefsFile,
            PrefsReadOnly = readOnly,
            Seed = options.Seed,
            Log = log,
            SettingsFile = options.SettingsFile,
            SettingsReadOnly = readOnly,
            RecordsFolder = options.DataDir,
            RecordsReadOnly = readOnly,
            Meshes = meshes,
        }, provider);
        GameAssembly.PrepareEngine(engine);
        // The navigation bakes each scene's water grid as the scene loads, once it is there: made with the engine,
        // it bakes the first scene's too on the thread that loads it, beside the window's opening, as it does for
        // every later scene, rather than on the first frame, when the first thing that asks for the grid starts.
        NavigationSystem.For(engine);
        return engine;
    }

    static int RunBenchmark(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, bool writable)
    {
        using var log = new EngineLog { ToConsole = env.LogToConsole };
        if (writable || options.LogFile is not null)
        {
            try { log.OpenFile(options.EffectiveLogFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return BadArgument(env, $"the log file {options.EffectiveLogFile} cannot be written: {e.Message}");
            }
        }
        string? only = options.Benchmark switch
        {
            "render-menu" => "menu",
            "render-shop" => "shop",
            _ => null,
        };
        return Rendering.RenderBenchmark.Run(WindowSettings(options, env), log, () => CreateEngine(options, provider, CreateLog(options, env, !writable), !writable), provider, only, options.Screenshot);
    }

    /// <summary>The art cache's folder inside the data folder.</summary>
    public static string CacheDir(RunOptions o) => Path.Combine(o.DataDir, "cache");

    static FrontEndSettings WindowSettings(RunOptions o, RunnerEnvironment env)
        => new() { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, AntiAliasing = o.AntiAliasing, SkippedPasses = env.RenderSkip };

    internal static IEnumerable<System.Reflection.Assembly> GameAssemblies(RunnerEnvironment env)
        => new[] { PackagesAssembly.Assembly, GameAssembly.Assembly }.Concat(env.ExtraAssemblies);

    /// <summary>Every --set is tried on a scratch store first, so that one bad value writes none of them.</summary>
    static string? CheckSets(IReadOnlyList<string> sets)
    {
        if (sets.Count == 0) return null;
        using var log = new EngineLog { ToConsole = false };
        using var scratch = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        foreach (var s in sets)
            if (!SaveKeys.TryApply(scratch, s, out var error)) return GameCommandLine.ShortQuotes($"--set {GameCommandLine.Short(s)}: {error}");
        return null;
    }

    // The log file keeps the full line; standard error gets the one-line form from the caller.
    internal static void LogOnly(GameEngine engine, string line)
    {
        bool console = engine.Log.ToConsole;
        engine.Log.ToConsole = false;
        try { engine.Log.WriteError(line); }
        finally { engine.Log.ToConsole = console; }
    }

    static int BadArgument(RunnerEnvironment env, string message)
    {
        env.Error.WriteLine($"error: {GameCommandLine.OneLine(message)}");
        return GameCommandLine.ExitBadArguments;
    }

    internal static int ExitAfter(GameEngine engine, int code, IFrontEnd? frontEnd = null)
    {
        try
        {
            engine.Dispose();
        }
        finally
        {
            frontEnd?.Dispose();
        }
        return code;
    }
}
