/*
 * Static access to the preference store of the current engine, with each call passed straight on
 * to it. The store is looked up per call and not cached, so a change of GameEngine.Current takes
 * effect on the next call.
 */
namespace Dalga.Engine.Core;

public static class Preferences
{
    /// <summary>
    /// With no current engine this throws, so even HasKey and the overloads with a default value
    /// fail then.
    /// </summary>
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
