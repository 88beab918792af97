using Dalga.Game;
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
        // Everything that can be checked without touching the disk is checked first: a bad argument costs nothing.
        var provider = new FileSceneProvider(options.ScenesDir, GameAssemblies(env));
        if (!Directory.Exists(provider.Root))
            return BadArgument(env, $"the scenes folder {provider.Root} does not exist");
        // The render benchmark always measures its own scene, so the first scene does not matter to it.
        if (options.Benchmark is not ("render" or "render-menu" or "render-shop") && !provider.HasScene(options.Scene))
            return BadArgument(env, $"there is no scene '{options.Scene}' (the scenes are {string.Join(", ", provider.SceneNames())})");

        if (options.Benchmark == "startup") return StartupBenchmark.Run(options, env);

        Script? script = null;
        if (options.ScriptFile is not null)
        {
            try { script = Script.Load(options.ScriptFile); }
            catch (ScriptException e) { return BadArgument(env, e.Message); }
        }

        var setErrors = CheckSets(options.Sets);
        if (setErrors is not null) return BadArgument(env, setErrors);

        // Whether an --ad value fits its setting does not depend on the settings file, so the overrides are checked
        // here against the defaults; the file itself is read with the engine, beside the window.
        var adCheck = new AdSettings();
        foreach (var o in options.AdOverrides)
            if (!adCheck.ApplyOverride(o, out var adError)) return BadArgument(env, $"--ad {o}: {adError}");

        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return BadArgument(env, $"the data folder {options.DataDir} cannot be used: {e.Message}");
        }

        var pathProblem = CheckOutputPaths(options);
        if (pathProblem is not null) return BadArgument(env, pathProblem);

        var owned = DataFolderLock.TryAcquire(options.DataDir, out var folderLock, out var lockProblem);
        if (owned == DataFolderLock.Outcome.HeldByAnotherCopy)
            return BadArgument(env, $"another copy of the game is running with the data folder {Path.GetFullPath(options.DataDir)}; close it first, or give this one another --data-dir");
        try
        {
            bool writable = owned == DataFolderLock.Outcome.Acquired;
            if (options.Benchmark is "render" or "render-menu" or "render-shop") return RunBenchmark(options, env, provider, writable);
            return RunOwned(options, env, provider, script, writable ? null : lockProblem);
        }
        finally
        {
            folderLock?.Dispose();
        }
    }

    /// <param name="readOnlyReason">Why the data folder cannot be written, or null when it can.</param>
    static int RunOwned(RunOptions options, RunnerEnvironment env, FileSceneProvider provider, Script? script,
        string? readOnlyReason)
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
        GameEngine? engine = null;
        IFrontEnd? frontEnd = null;
        Task<(GameEngine Engine, bool Loaded, string? LoadError)>? preparing = null;
        try
        {
            bool loaded;
            string? loadError;
            if (options.Headless)
            {
                frontEnd = new HeadlessFrontEnd(options.FrameTime);
                (engine, loaded, loadError) = PrepareGame(options, env, provider, log, readOnlyReason);
            }
            else
            {
                // The meshes are read from the art cache or generated on workers from here on; a frame that needs
                // one before it is there waits for that one only.
                string? cacheDir = readOnlyReason is null ? CacheDir(options) : null;
                _ = Task.Run(() =>
                {
                    var artCache = cacheDir is null ? null : new Dalga.Game.Art.ArtCache(cacheDir, log);
                    artCache?.RemoveLeftovers();
                    return Dalga.Game.Art.MeshCache.Start(artCache);
                });
                // Opening a window is the longest wait of the start and needs none of the game: the engine is made
                // and the first scene opened on a worker meanwhile, then handed to this thread, which runs the frames.
                preparing = Task.Factory.StartNew(() =>
                {
                    var prepared = PrepareGame(options, env, provider, log, readOnlyReason);
                    prepared.Engine.ReleaseFromCallingThread();
                    // Making the engine and reading the scene leave most of what they allocated behind. Collected
                    // here, beside the window's opening, the collector hands its emptied memory back at once, before
                    // the first frame adds its own; left to itself it would keep it committed well past the start.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    return prepared;
                }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

                var open = env.OpenWindow ?? WindowFrontEnd.TryCreate;
                // The saved fullscreen setting is applied by the window once the engine is there.
                var windowSettings = WindowSettings(options) with { CacheDir = cacheDir };
                bool opened;
                string reason;
                // What the window logs comes after what the engine and the scene log, whichever thread is quicker,
                // so the log reads the same from run to run.
                using (log.HoldBack())
                {
                    opened = open(windowSettings, log, out frontEnd, out reason) && frontEnd is not null;
                    (engine, loaded, loadError) = preparing.GetAwaiter().GetResult();
                }
                engine.AdoptCallingThread();
                if (!opened)
                {
                    frontEnd?.Dispose();
                    frontEnd = null;
                    LogOnly(engine, $"The window cannot be opened: {reason}");
                    env.Error.WriteLine($"error: the window cannot be opened: {GameCommandLine.OneLine(reason)}");
                    return ExitAfter(engine, GameCommandLine.ExitError);
                }
                StartupClock.Mark("scene wait");
                // Advertisements are drawn over the game and take the input while they are up.
                if (frontEnd is WindowFrontEnd window) window.AddOverlay(new Ads.AdOverlay(AdNetwork.For(engine)));
            }

            if (!loaded)
            {
                env.Error.WriteLine($"error: scene '{options.Scene}' couldn't be loaded: {GameCommandLine.OneLine(loadError ?? "unknown reason")}");
                return ExitAfter(engine, GameCommandLine.ExitBadArguments, frontEnd);
            }

            var runner = script is null ? null
                : new ScriptRunner(script, new ScriptContext(engine, frontEnd!, options.Headless, script.Name));
            RunFrames(engine, frontEnd!, runner, options, env);

            int code = GameCommandLine.ExitOk;
            if (options.DumpPrefs is not null) StateDump.WritePrefs(options.DumpPrefs, engine.Prefs);
            if (options.DumpState is not null) StateDump.WriteState(options.DumpState, engine);
            if (options.Screenshot is not null && !frontEnd!.SaveScreenshot(options.Screenshot, out var shotError))
            {
                LogOnly(engine, $"The screenshot {options.Screenshot} was not saved: {shotError}");
                env.Error.WriteLine($"error: the screenshot {options.Screenshot} was not saved: {GameCommandLine.OneLine(shotError ?? "")}");
                code = GameCommandLine.ExitError;
            }
            if (runner?.Error is { } scriptError)
            {
                env.Error.WriteLine($"error: {script!.Name} {GameCommandLine.OneLine(scriptError)}");
                code = GameCommandLine.ExitBadArguments;
            }
            if (runner is { FailedExpectations.Count: > 0 } && code == GameCommandLine.ExitOk)
            {
                env.Error.WriteLine($"error: {runner.FailedExpectations.Count} expectation(s) of {script!.Name} failed, first at {runner.FailedExpectations[0]}");
                code = GameCommandLine.ExitExpectationFailed;
            }
            return ExitAfter(engine, code, frontEnd);
        }
        catch (Exception e)
        {
            var line = $"Unexpected error: {e}";
            bool console = log.ToConsole;
            log.ToConsole = false;
            try { log.WriteError(line); }
            finally { log.ToConsole = console; }
            env.Error.WriteLine($"error: unexpected {e.GetType().Name}: {GameCommandLine.OneLine(e.Message)}");
            // The engine may still be in the making on its worker when this thread failed: it is ended all the same.
            if (engine is null && preparing is not null)
            {
                try
                {
                    engine = preparing.GetAwaiter().GetResult().Engine;
                    engine.AdoptCallingThread();
                }
                catch (Exception) when (engine is null) { }
            }
            if (engine is not null) return ExitAfter(engine, GameCommandLine.ExitError, frontEnd);
            frontEnd?.Dispose();
            log.Dispose();
            return GameCommandLine.ExitError;
        }
    }

    /// <summary>
    /// The engine, its ads and art, the --set values and the first scene: everything the first frame needs that
    /// is not the window. Runs on the thread that will own the engine until it is handed over.
    /// </summary>
    static (GameEngine Engine, bool Loaded, string? LoadError) PrepareGame(RunOptions options, RunnerEnvironment env, FileSceneProvider provider,
        EngineLog log, string? readOnlyReason)
    {
        double started = StartupClock.ElapsedMs;
        var engine = CreateEngine(options, provider, log, readOnlyReason is not null);
        var adSettings = AdSettings.LoadFile(AdSettings.DefaultFilePath, out var adFileProblem);
        if (adFileProblem is not null) engine.Log.WriteError(adFileProblem);
        foreach (var o in options.AdOverrides) adSettings.ApplyOverride(o, out _);
        // A fixed seed in the settings would make every session's first loads fill (or fail) alike; the
        // network draws from a seed of its own run by run unless --seed (or --ad Seed=N) pins it.
        if (adSettings.Seed is null && options.Seed is int runSeed) adSettings.Seed = runSeed;
        AdNetwork.Install(engine, adSettings);
        // Every scene may show a boat or a prop, not only the ones that include the world.
        Dalga.Game.Art.GameArt.RegisterAll();
        env.EngineCreated?.Invoke(engine);
        if (readOnlyReason is not null)
        {
            string logNote = options.LogFile is null ? " and writes no log file" : "";
            engine.Log.WriteError($"The data folder {Path.GetFullPath(options.DataDir)} cannot be written ({readOnlyReason}); this session keeps its preferences in memory only{logNote}.");
        }
        foreach (var set in options.Sets) SaveKeys.TryApply(engine.Prefs, set, out _);
        StartupClock.Alongside("engine", started);

        started = StartupClock.ElapsedMs;
        string? loadError = null;
        engine.SceneLoadFailed += (_, message) => loadError ??= message;
        // A refused first scene is reported once on standard error, in the form of the other argument errors;
        // the log file still gets the loader's line.
        bool loaded;
        using (engine.Log.KeepOffConsole()) loaded = engine.LoadSceneNow(options.Scene);
        StartupClock.Alongside("scene load", started);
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

            double frameStarted = StartupClock.ElapsedMs;
            float dt = frontEnd.BeginFrame(engine);
            runner?.BeforeFrame();
            engine.RunFrame(dt);
            frontEnd.EndFrame(engine);
            if (frames == 0 && !options.Headless) StartupClock.FramePresented(engine.Log);
            if (!ReferenceEquals(shown, engine.ActiveScene))
            {
                shown = engine.ActiveScene;
                if (!options.Headless && shown is not null)
                    engine.Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"Scene '{shown.Name}' shown {StartupClock.ElapsedMs - frameStarted:0} ms after the frame that asked for it began."));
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
            catch { log.Dispose(); throw; }
        }
        return log;
    }

    // In a data folder that cannot be written the store only reads.
    static GameEngine CreateEngine(RunOptions options, FileSceneProvider provider, EngineLog log, bool readOnly)
    {
        var engine = new GameEngine(new EngineOptions
        {
            PrefsFile = options.PrefsFile,
            PrefsReadOnly = readOnly,
            Seed = options.Seed,
            Log = log,
            SettingsFile = options.SettingsFile,
            SettingsReadOnly = readOnly,
        }, provider);
        GameAssembly.PrepareEngine(engine);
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
        Dalga.Game.Art.GameArt.RegisterAll();
        string? only = options.Benchmark switch
        {
            "render-menu" => "menu",
            "render-shop" => "shop",
            _ => null,
        };
        return Rendering.RenderBenchmark.Run(WindowSettings(options), log, () => CreateEngine(options, provider, CreateLog(options, env, !writable), !writable), provider, only, options.Screenshot);
    }

    /// <summary>
    /// The files a run writes, checked before it starts: none may be one of the store's own files (a log
    /// or a dump written there would destroy the newest save), and a dump that could not be written at
    /// the end would cost the whole run.
    /// </summary>
    static string? CheckOutputPaths(RunOptions options)
    {
        string prefs = Path.GetFullPath(options.PrefsFile);
        string[] owned = [prefs, prefs + ".bak", DataFolderLock.PathIn(options.DataDir)];
        var outputs = new List<(string Option, string Path)>();
        if (options.LogFile is not null) outputs.Add(("--log", options.LogFile));
        if (options.DumpPrefs is not null) outputs.Add(("--dump-prefs", options.DumpPrefs));
        if (options.DumpState is not null) outputs.Add(("--dump-state", options.DumpState));
        if (options.Screenshot is not null) outputs.Add(("--screenshot", options.Screenshot));
        foreach (var (option, path) in outputs)
        {
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return $"{option} {path}: {e.Message}";
            }
            foreach (var o in owned)
                if (string.Equals(full, o, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                    return $"{option} {path} is the game's own {(o == owned[2] ? "lock file" : "saved store")}; writing there would destroy it, so give another file";
            if (Directory.Exists(full)) return $"{option} {path} is a folder; give the name of a file to write";
            if (option is "--dump-prefs" or "--dump-state")
            {
                var problem = ProbeWritable(full);
                if (problem is not null) return $"{option} {path} cannot be written: {problem}";
            }
        }
        return null;
    }

    // The dump is written as a temporary file beside its target and renamed: that file must be creatable.
    static string? ProbeWritable(string full)
    {
        string probe = full + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The art cache's folder inside the data folder.</summary>
    public static string CacheDir(RunOptions o) => Path.Combine(o.DataDir, "cache");

    static FrontEndSettings WindowSettings(RunOptions o) => new() { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, AntiAliasing = o.AntiAliasing };

    static IEnumerable<System.Reflection.Assembly> GameAssemblies(RunnerEnvironment env)
        => new[] { PackagesAssembly.Assembly, GameAssembly.Assembly }.Concat(env.ExtraAssemblies);

    /// <summary>Every --set is tried on a scratch store first, so that one bad value writes none of them.</summary>
    static string? CheckSets(IReadOnlyList<string> sets)
    {
        if (sets.Count == 0) return null;
        using var log = new EngineLog { ToConsole = false };
        using var scratch = new PreferenceStore(null, log, Environment.CurrentManagedThreadId);
        foreach (var s in sets)
            if (!SaveKeys.TryApply(scratch, s, out var error)) return $"--set {s}: {error}";
        return null;
    }

    // The log file keeps the full line; standard error gets the one-line form from the caller.
    static void LogOnly(GameEngine engine, string line)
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

    static int ExitAfter(GameEngine engine, int code, IFrontEnd? frontEnd = null)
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
