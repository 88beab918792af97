using System.Text.Json;
using Dalga.Engine.Core;
using Dalga.Engine.Persistence;

namespace Dalga.Engine.Settings;

/// <summary>
/// The settings file (settings.json in the data folder). It is read once at start: a file that cannot be
/// read is kept aside under another name and the game runs with the defaults, and a file with some bad
/// values keeps the good ones; either way one log line says what happened. Saves go to a thread of their
/// own and are made durable as the preference store's are (a new file flushed to the disk, renamed over
/// the old one, the previous copy kept as .bak, the folder flushed), and a save that arrives while one is
/// being written replaces the waiting one, so the frame never waits for the disk.
/// </summary>
public sealed class SettingsFile : IDisposable
{
    public const int Format = 1;

    readonly StoreFiles _files;
    readonly EngineLog _log;
    readonly object _gate = new();
    readonly Thread _thread;
    byte[]? _pending;
    bool _stopping;
    bool _writing;
    bool _failureReported;
    int _lastSavedVersion = -1;
    readonly bool _readOnly;

    SettingsFile(string path, EngineLog log, bool readOnly)
    {
        _files = new StoreFiles(path);
        _log = log;
        _readOnly = readOnly;
        _thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        _thread.Start();
    }

    public string Path => _files.Path;

    /// <summary>Files written so far (for tests).</summary>
    public int FilesWritten { get; private set; }

    /// <summary>
    /// Opens the settings at <paramref name="path"/> into <paramref name="settings"/>; a missing file leaves the
    /// defaults quietly. Read-only, the file is read but never written, moved or cleaned up: changes then last
    /// for this run only.
    /// </summary>
    public static SettingsFile Open(string path, PlayerSettings settings, EngineLog log, bool readOnly = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        var file = new SettingsFile(path, log, readOnly);
        // A save cut short by a crash leaves its temporary file; the renamed file itself is always whole.
        if (!readOnly) file._files.RemoveStaleTemporaries();
        file.Load(settings);
        file._lastSavedVersion = settings.Version;
        return file;
    }

    /// <summary>Far beyond the few hundred bytes the game writes; a bigger file is not the game's and is not read into memory.</summary>
    public const long MaxBytes = 256 * 1024;

    void Load(PlayerSettings settings)
    {
        byte[]? bytes = null;
        string? fatal = null;
        try
        {
            bytes = CarefulFile.ReadAllBytes(_files.Path, MaxBytes, "settings file");
        }
        // A name longer than the system takes cannot have been written either.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        {
            return;
        }
        catch (UnauthorizedAccessException e)
        {
            // Not damaged, only closed to this user: left where it is.
            _log.WriteError($"The settings '{_files.Path}' could not be read ({e.Message}); the game uses the default settings.");
            return;
        }
        catch (IOException e)
        {
            // A FIFO, a device, a folder, a file far too big: nothing that could be a settings file.
            fatal = CarefulFile.ReasonAbout(e, _files.Path);
        }
        var problems = new List<string>();
        var loaded = new PlayerSettings();
        if (fatal is null && TryParse(bytes, loaded, problems, out fatal))
        {
            settings.CopyFrom(loaded);
            if (problems.Count > 0)
                _log.WriteError($"The settings '{_files.Path}' have values that cannot be used ({string.Join("; ", problems)}); those take their defaults.");
            return;
        }
        string line = $"The settings '{_files.Path}' could not be read: {fatal}; the game uses the default settings.";
        if (_readOnly)
        {
            _log.WriteError(line + " The file is left as it is.");
            return;
        }
        var aside = StoreFiles.AsideName(_files.Path, DateTime.Now);
        try
        {
            if (Directory.Exists(_files.Path)) Directory.Move(_files.Path, aside);
            else File.Move(_files.Path, aside);
            line += $" The file was kept as '{aside}'.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            line += $" It could not be moved aside ({e.Message}).";
        }
        _log.WriteError(line);
    }

    /// <summary>Reads a settings text into <paramref name="into"/>. False with the reason when it is not a settings file at all.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, PlayerSettings into, List<string> problems, out string? fatal)
    {
        // Checked as a whole first: the JSON reader lets bytes that are not UTF-8 through until a value is read.
        if (!CarefulFile.TryDecodeUtf8(bytes, out _, out int badAt))
        {
            fatal = $"it is not UTF-8 text (byte {badAt} cannot be read)";
            return false;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            // The reader's own message quotes the text it stopped at; the place is enough.
            string at = e.LineNumber is long line ? $" at line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            fatal = $"it is not valid JSON{at}";
            return false;
        }
        using (doc)
        {
            try
            {
                if (!TryParseDocument(doc.RootElement, into, problems, out fatal)) return false;
            }
            catch (InvalidOperationException)
            {
                // A text escape that is no character at all, such as a lone "\ud800".
                problems.Clear();
                fatal = "it holds text that is not valid UTF-16 (a lone surrogate escape)";
                return false;
            }
        }
        fatal = null;
        return true;
    }

    static bool TryParseDocument(JsonElement root, PlayerSettings into, List<string> problems, out string? fatal)
    {
        if (root.ValueKind != JsonValueKind.Object) { fatal = "it does not hold an object"; return false; }
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int f) || f != Format)
        {
            fatal = $"it has no \"format\": {Format}";
            return false;
        }
        foreach (var (name, channel) in new[] { ("masterVolume", VolumeChannel.Master), ("musicVolume", VolumeChannel.Music), ("effectsVolume", VolumeChannel.Effects) })
        {
            if (!root.TryGetProperty(name, out var v)) continue;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float x) && float.IsFinite(x) && x >= 0 && x <= 1)
                into.LoadVolume(channel, MathF.Round(x * 10f) / 10f);
            else problems.Add($"{name} is not a number from 0 to 1");
        }
        if (root.TryGetProperty("fullscreen", out var fs))
        {
            if (fs.ValueKind is JsonValueKind.True or JsonValueKind.False) into.LoadFullscreen(fs.GetBoolean());
            else problems.Add("fullscreen is not true or false");
        }
        if (root.TryGetProperty("ghosts", out var ghosts))
        {
            if (ghosts.ValueKind is JsonValueKind.True or JsonValueKind.False) into.LoadGhosts(ghosts.GetBoolean());
            else problems.Add("ghosts is not true or false");
        }
        if (root.TryGetProperty("frameCap", out var cap))
        {
            if (cap.ValueKind == JsonValueKind.String && FrameCaps.TryParse(cap.GetString(), out var c)) into.LoadFrameCap(c);
            else problems.Add("frameCap is not one of refresh, 30, 60, 120 or none");
        }
        if (root.TryGetProperty("bindings", out var bindings)) ReadBindings(bindings, into, problems);
        fatal = null;
        return true;
    }

    static void ReadBindings(JsonElement bindings, PlayerSettings into, List<string> problems)
    {
        if (bindings.ValueKind != JsonValueKind.Object) { problems.Add("bindings is not an object"); return; }
        var read = new PlayerSettings();
        foreach (var action in PlayerSettings.Actions)
        {
            if (!bindings.TryGetProperty(action.ToString(), out var keys)) continue;
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() > PlayerSettings.SlotsPerAction
                || keys.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
            {
                problems.Add($"bindings.{action} is not a list of up to {PlayerSettings.SlotsPerAction} key names");
                continue;
            }
            int slot = 0;
            foreach (var k in keys.EnumerateArray())
            {
                string key = k.GetString()!;
                if (key.Length > 0 && !BindableKeys.IsBindable(key))
                {
                    problems.Add($"bindings.{action} names {CarefulFile.Excerpt(key)}, which cannot be bound");
                    key = PlayerSettings.DefaultKey(action, slot);
                }
                read.LoadKey(action, slot++, key);
            }
            for (; slot < PlayerSettings.SlotsPerAction; slot++) read.LoadKey(action, slot, "");
        }
        // One key for two actions would drive two ways at once: such a file keeps the default keys.
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var action in PlayerSettings.Actions)
            for (int s = 0; s < PlayerSettings.SlotsPerAction; s++)
            {
                var key = read.Key(action, s);
                if (key.Length > 0 && !seen.Add(key))
                {
                    problems.Add($"bindings use {key} twice, so the default keys are used");
                    return;
                }
            }
        foreach (var action in PlayerSettings.Actions)
            for (int s = 0; s < PlayerSettings.SlotsPerAction; s++) into.LoadKey(action, s, read.Key(action, s));
    }

    /// <summary>The settings as the file holds them.</summary>
    public static byte[] Serialize(PlayerSettings settings)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteNumber("masterVolume", Math.Round(settings.MasterVolume, 2));
            w.WriteNumber("musicVolume", Math.Round(settings.MusicVolume, 2));
            w.WriteNumber("effectsVolume", Math.Round(settings.EffectsVolume, 2));
            w.WriteBoolean("fullscreen", settings.Fullscreen);
            w.WriteBoolean("ghosts", settings.Ghosts);
            w.WriteString("frameCap", FrameCaps.FileName(settings.FrameCap));
            w.WriteStartObject("bindings");
            foreach (var action in PlayerSettings.Actions)
            {
                w.WriteStartArray(action.ToString());
                for (int s = 0; s < PlayerSettings.SlotsPerAction; s++) w.WriteStringValue(settings.Key(action, s));
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Queues a save when the settings changed since the last one. Main thread; returns at once.</summary>
    public void SaveIfChanged(PlayerSettings settings)
    {
        if (settings.Version == _lastSavedVersion || _readOnly) return;
        _lastSavedVersion = settings.Version;
        var bytes = Serialize(settings);
        lock (_gate)
        {
            _pending = bytes;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until every queued save is on the disk.</summary>
    public void Flush()
    {
        lock (_gate)
            while ((_pending is not null || _writing) && _thread.IsAlive) Monitor.Wait(_gate, 100);
    }

    void Run()
    {
        while (true)
        {
            byte[] data;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                data = _pending;
                _pending = null;
                _writing = true;
            }
            try
            {
                Write(data);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    void Write(byte[] data)
    {
        string temp = _files.NewTempPath();
        try
        {
            Directory.CreateDirectory(_files.Folder);
            DurableFile.WriteNew(temp, data);
            DurableFile.ReplaceKeepingBackup(temp, _files.Path, _files.BackupPath, _files.NewBackupTempPath());
            DurableFile.SyncFolder(_files.Folder);
            FilesWritten++;
            _failureReported = false;
        }
        catch (Exception e)
        {
            // Any failure (a full disk, a file size limit) leaves the settings in memory; this thread must go on.
            DurableFile.TryDelete(temp);
            if (!_failureReported)
            {
                _failureReported = true;
                _log.WriteError($"The settings could not be saved to '{_files.Path}': {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        Flush();
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
    }
}
