using Dalga.Engine.Core;

namespace Dalga.Engine.Persistence;

/// <summary>
/// Typed key-value preferences. Reads and writes touch memory only; a frame that changed
/// something hands a snapshot to the durable writer at its end.
/// </summary>
/// <remarks>
/// Every handed-over snapshot has a generation number, one more than the one before; the number is
/// saved with the values, so it keeps growing across runs. <see cref="DurableGeneration"/> is the
/// newest one known to be on the disk.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>The store file's name inside the game's data folder.</summary>
    public const string DefaultFileName = "prefs.json";

    readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    readonly EngineLog _log;
    int _mainThreadId;
    readonly PreferenceWriter? _writer;
    readonly string? _backupPath;
    bool _dirty;
    long _generation;
    bool _disposed;

    public PreferenceStore(string? filePath, EngineLog log, int mainThreadId)
        : this(filePath, log, mainThreadId, static () => DateTime.Now) { }

    internal PreferenceStore(string? filePath, EngineLog log, int mainThreadId, Func<DateTime> clock, IStoreDisk? disk = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _mainThreadId = mainThreadId;
        if (filePath is null) return;

        var files = new StoreFiles(filePath);
        FilePath = files.Path;
        _backupPath = files.BackupPath;
        var opened = PreferenceLoader.Open(files, log, clock);
        foreach (var kv in opened.Values) _values.Add(kv.Key, kv.Value);
        _generation = opened.Generation;
        _dirty = opened.NeedsRewrite;
        if (opened.WritesAllowed)
            _writer = new PreferenceWriter(files, log, opened.Generation, opened.FolderError, disk);
        else
            InitialDurableGeneration = opened.Generation;
    }

    /// <summary>
    /// A store that reads <paramref name="filePath"/> (or its backup) and never writes: for a data folder
    /// that cannot be written, where the game still shows the player's progress and keeps this session's
    /// changes in memory. Nothing on the disk is moved, renamed or rewritten.
    /// </summary>
    public static PreferenceStore OpenReadOnly(string filePath, EngineLog log, int mainThreadId)
    {
        var store = new PreferenceStore(null, log, mainThreadId);
        var files = new StoreFiles(filePath);
        var status = PreferenceFile.Read(files.Path, out var values, out long generation, out _);
        if (status != PreferenceFile.ReadStatus.Ok)
            status = PreferenceFile.Read(files.BackupPath, out values, out generation, out _);
        if (status == PreferenceFile.ReadStatus.Ok)
        {
            foreach (var kv in values) store._values.Add(kv.Key, kv.Value);
            store._generation = generation;
        }
        return store;
    }

    /// <summary>The game's data folder: the user's local application data, in a folder of the game's own.</summary>
    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "dalga");

    /// <summary>The store file inside <paramref name="dataFolder"/>, or inside <see cref="DefaultFolder"/> when it is null.</summary>
    public static string FileIn(string? dataFolder) => Path.Combine(dataFolder ?? DefaultFolder, DefaultFileName);

    /// <summary>The store file (a full path), or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where the previous good copy of the store file is kept.</summary>
    public string? BackupPath => _backupPath;

    /// <summary>False when nothing is written to disk: no file was given, or a damaged file could not be kept aside.</summary>
    public bool IsPersistent => _writer is not null;

    /// <summary>Generation of the last snapshot handed to the writer (or of the file the store opened).</summary>
    public long Generation => _generation;

    /// <summary>The newest generation known to be on the disk.</summary>
    public long DurableGeneration => _writer?.DurableGeneration ?? InitialDurableGeneration;

    long InitialDurableGeneration { get; }

    /// <summary>Store files completely written since the store opened.</summary>
    public long FilesWritten => _writer?.FilesWritten ?? 0;

    /// <summary>Snapshots replaced by a newer one before the writer got to them.</summary>
    public long SnapshotsCoalesced => _writer?.SnapshotsCoalesced ?? 0;

    /// <summary>Why the last write failed, or null when the last write succeeded.</summary>
    public string? LastWriteError => _writer?.LastError;

    /// <summary>True when a value changed since the last snapshot was handed over.</summary>
    public bool HasUnsavedChanges => _dirty;

    internal TimeSpan RetryDelayForTests
    {
        set { if (_writer is not null) _writer.RetryDelay = value; }
    }

    internal Action<long>? BeforeWriteForTests
    {
        set { if (_writer is not null) _writer.BeforeWrite = value; }
    }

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

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value));

    void Set(string key, PrefValue value)
    {
        CheckThread();
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old.IsIdentical(value)) return;
        }
        else if (!IsWellFormed(key))
        {
            // A key must survive the trip through the file unchanged, or it would come back as another key.
            throw new ArgumentException("A preference key must be valid text; this one holds a lone surrogate character.", nameof(key));
        }
        _values[key] = value;
        _dirty = true;
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot()
    {
        CheckThread();
        return new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
    }

    /// <summary>End of frame: hands the changed store to the writer. Never waits for the disk.</summary>
    public void EndFrame()
    {
        if (!_dirty) return;
        CheckThread();
        _dirty = false;
        if (_writer is null || _disposed) return;
        _generation++;
        _writer.Submit(_values, _generation);
    }

    /// <summary>
    /// Hands over what changed since the last frame, then waits until it is durable (or its write
    /// failed, which was logged). Quitting calls this.
    /// </summary>
    public void Flush() => Flush(Timeout.InfiniteTimeSpan);

    /// <summary>As <see cref="Flush()"/>, but gives up after <paramref name="timeout"/>; true when everything handed over is settled.</summary>
    public bool Flush(TimeSpan timeout)
    {
        EndFrame();
        return _writer is null || _writer.WaitForSubmitted(timeout);
    }

    /// <summary>The store now belongs to another thread (its engine was handed over to it).</summary>
    internal void AdoptThread(int mainThreadId) => _mainThreadId = mainThreadId;

    [System.Diagnostics.Conditional("DEBUG")]
    void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
            throw new InvalidOperationException("The preference store belongs to the main thread.");
    }

    /// <summary>Makes everything durable and stops the writer. Values stay readable; later changes stay in memory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _writer?.Dispose();
    }
}
