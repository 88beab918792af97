namespace Dalga.Testing;

/// <summary>
/// Engines for tests: the log kept in memory and off the console, an exception in a component failing the
/// test, frames of a fixed length. Each test makes its own engine on its own thread, so tests running side
/// by side never share a scene, a clock or a store.
/// </summary>
public static class TestEngine
{
    public const float Frame = 1f / 60f;

    /// <param name="settingsFile">The player's settings file; null keeps them in memory.</param>
    /// <param name="recordsFolder">The folder of the game's own records (best results, ghosts); null keeps them in memory.</param>
    /// <param name="meshes">A mesh library made before the engine, as a window's run hands its own over.</param>
    public static EngineOptions Options(int? seed = null, bool rethrow = true, string? prefsFile = null, string? settingsFile = null,
        string? recordsFolder = null, Dalga.Engine.Rendering.MeshLibrary? meshes = null)
        => new()
        {
            CaptureLog = true, LogToConsole = false, RethrowComponentExceptions = rethrow, Seed = seed, PrefsFile = prefsFile,
            SettingsFile = settingsFile, RecordsFolder = recordsFolder, Meshes = meshes,
        };

    public static GameEngine Create(ISceneProvider? scenes = null, int? seed = null, bool rethrow = true, string? prefsFile = null,
        string? settingsFile = null, string? recordsFolder = null, Dalga.Engine.Rendering.MeshLibrary? meshes = null)
        => new(Options(seed, rethrow, prefsFile, settingsFile, recordsFolder, meshes), scenes);

    /// <summary>An engine with the one scene <paramref name="build"/> makes, already open.</summary>
    public static GameEngine Start(string scene, Action<Scene> build, int? seed = null, bool rethrow = true)
    {
        var engine = Create(new CodeSceneProvider().Add(scene, build), seed, rethrow);
        try
        {
            engine.Open(scene);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>Opens <paramref name="scene"/> at once, or fails with what the engine logged.</summary>
    public static void Open(this GameEngine engine, string scene)
    {
        if (!engine.LoadSceneNow(scene))
            throw new InvalidOperationException($"Scene '{scene}' did not open:\n{string.Join("\n", engine.Log.Lines)}");
    }

    public static void Run(this GameEngine engine, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) engine.RunFrame(dt);
    }

    /// <summary>Runs about <paramref name="seconds"/> of frames at <paramref name="fps"/>.</summary>
    public static void RunSeconds(this GameEngine engine, float seconds, int fps = 60)
        => engine.Run((int)Math.Round(seconds * fps), 1f / fps);
}
