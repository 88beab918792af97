namespace Dalga.Engine;

// Static entry points in the style general-purpose engines offer, so that the game's components
// read like ordinary engine code. Each forwards to the engine running on the calling thread.

public static class Time
{
    static TimeState S => GameEngine.Current?.Time ?? throw new InvalidOperationException("No engine is running.");

    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float fixedDeltaTime => S.fixedDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static long frameCount => S.frameCount;
}

public static class Debug
{
    /// <summary>Writes one line to the debug log, exactly as given.</summary>
    public static void Log(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var engine = GameEngine.Current;
        if (engine is null) Console.Out.WriteLine(text);
        else engine.Log.Write(text);
    }

    public static void LogWarning(object? message) => Log(message);

    public static void LogError(object? message)
    {
        var text = message?.ToString() ?? "Null";
        var engine = GameEngine.Current;
        if (engine is null) Console.Error.WriteLine(text);
        else engine.Log.WriteError(text);
    }
}

public static class Random
{
    static RandomSource S => GameEngine.Current?.Random ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>Uniform integer from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => S.Range(min, max);
    public static float value => S.value;
    public static void InitState(int seed) => S.Seed(seed);
}

public static class Application
{
    public static void Quit() => GameEngine.Current?.RequestQuit();
    public static bool isPlaying => GameEngine.Current is not null;
}

public static class SceneManager
{
    /// <summary>Asks for a scene change; it happens at the end of the frame, after the caller returned.</summary>
    public static void LoadScene(string name)
        => (GameEngine.Current ?? throw new InvalidOperationException("No engine is running.")).RequestSceneLoad(name);

    public static Scene? GetActiveScene() => GameEngine.Current?.ActiveScene;
}

public static class Input
{
    static InputState S => GameEngine.Current?.Input ?? throw new InvalidOperationException("No engine is running.");

    public static float throttle => S.throttle;
    public static float steer => S.steer;
    public static bool GetKey(string key) => S.GetKey(key);
    public static bool GetKeyDown(string key) => S.GetKeyDown(key);
    public static bool GetKeyUp(string key) => S.GetKeyUp(key);
    public static Vector2 pointerPosition => S.pointerPosition;
}

public static class PlayerPrefs
{
    static Persistence.PreferenceStore S => GameEngine.Current?.Prefs ?? throw new InvalidOperationException("No engine is running.");

    public static int GetInt(string key) => S.GetInt(key);
    public static int GetInt(string key, int defaultValue) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static float GetFloat(string key) => S.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => S.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static string GetString(string key) => S.GetString(key);
    public static string GetString(string key, string defaultValue) => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
}

public static class AudioListener
{
    /// <summary>Pauses every sound of the application; kept across scene loads until the application ends.</summary>
    public static bool pause
    {
        get => GameEngine.Current?.Audio.ListenerPaused ?? false;
        set { if (GameEngine.Current is { } e) e.Audio.ListenerPaused = value; }
    }
}
