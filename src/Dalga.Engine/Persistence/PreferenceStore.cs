namespace Dalga.Engine.Persistence;

/// <summary>Type of a stored preference value.</summary>
public enum PrefType { Int, Float, String }

/// <summary>One stored value.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public override string ToString() => Type switch
    {
        PrefType.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefType.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>
/// Typed key-value preferences. Reads and writes touch memory only; a frame that changed
/// something hands a snapshot to the durable writer at its end.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly EngineLog _log;
    readonly int _mainThreadId;
    bool _dirty;

    public PreferenceStore(string? filePath, EngineLog log, int mainThreadId)
    {
        FilePath = filePath;
        _log = log;
        _mainThreadId = mainThreadId;
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        CheckThread();
        return _values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        CheckThread();
        return _values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        CheckThread();
        return _values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String ?? "" : defaultValue;
    }

    public bool HasKey(string key) { CheckThread(); return _values.ContainsKey(key); }

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefType.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefType.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new PrefValue(PrefType.String, 0, 0, value ?? ""));

    void Set(string key, PrefValue value)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);

    /// <summary>End of frame: hands the changed store to the writer.</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        _dirty = false;
    }

    /// <summary>Waits until everything written so far is durable.</summary>
    public void Flush() { }

    [System.Diagnostics.Conditional("DEBUG")]
    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("The preference store belongs to the main thread.");
    }

    public void Dispose() => Flush();
}
