using Dalga.Engine.Core;

namespace Dalga.Engine.Persistence;

/// <summary>
/// Files of the game's own beside the preference store (best results, recorded runs): small named files in
/// one folder, read when a scene needs them and written durably on a thread of their own, so a finish never
/// waits for the disk. Writes of the same name that arrive while one is being written replace each other.
/// With no folder (tests, a data folder that cannot be written) the shelf keeps the files in memory.
/// </summary>
public sealed class RecordShelf : IDisposable
{
    /// <summary>The largest file the shelf reads or writes; a recorded run of the longest level is far smaller.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    readonly object _gate = new();
    readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    readonly Dictionary<string, byte[]> _pending = new(StringComparer.Ordinal);
    readonly EngineLog _log;
    readonly Thread? _writer;
    bool _stopping;
    bool _writing;
    bool _failureReported;

    /// <param name="folder">Where the files live; null keeps them in memory only.</param>
    /// <param name="readOnly">Read the folder's files but never write, move or delete anything there.</param>
    public RecordShelf(string? folder, EngineLog log, bool readOnly = false)
    {
        Folder = folder;
        ReadOnly = readOnly;
        _log = log;
        if (folder is not null && !readOnly)
        {
            _writer = new Thread(Run) { IsBackground = true, Name = "Record writer" };
            _writer.Start();
        }
    }

    public string? Folder { get; }
    public bool ReadOnly { get; }

    /// <summary>The outcome of <see cref="TryRead"/>.</summary>
    public enum ReadStatus { Missing, Ok, Bad }

    /// <summary>
    /// Reads the file <paramref name="name"/>; a write still waiting for the disk is what the file holds.
    /// Anything but a regular file of at most <paramref name="maxBytes"/> is <see cref="ReadStatus.Bad"/>, with
    /// the reason in words, and is left where it is.
    /// </summary>
    public ReadStatus TryRead(string name, int maxBytes, out byte[] data, out string problem)
    {
        CheckName(name);
        maxBytes = Math.Min(maxBytes, MaxFileBytes);
        problem = "";
        lock (_gate)
        {
            if (_pending.TryGetValue(name, out var queued)) { data = queued; return ReadStatus.Ok; }
            if (Folder is null || _memory.ContainsKey(name))
            {
                if (_memory.TryGetValue(name, out var kept)) { data = kept; return ReadStatus.Ok; }
                data = Array.Empty<byte>();
                return ReadStatus.Missing;
            }
        }

        data = Array.Empty<byte>();
        string path = Path.Combine(Folder, name);
        try
        {
            // The shelf's files are the game's own: one that is a link is not read through, and a FIFO or a
            // device is refused without waiting on it or reading it without end.
            var bytes = CarefulFile.ReadAllBytes(path, maxBytes, "record file", followLinks: false);
            if (bytes.Length == 0) { problem = "it is empty"; return ReadStatus.Bad; }
            data = bytes;
            return ReadStatus.Ok;
        }
        catch (FileNotFoundException) { return ReadStatus.Missing; }
        catch (DirectoryNotFoundException) { return ReadStatus.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = CarefulFile.ReasonAbout(e, path);
            return ReadStatus.Bad;
        }
    }

    /// <summary>Queues <paramref name="data"/> as the new content of <paramref name="name"/>. Any thread.</summary>
    public void Write(string name, byte[] data)
    {
        CheckName(name);
        if (data.Length > MaxFileBytes) throw new ArgumentException($"{name} would hold {data.Length} bytes; a record file holds at most {MaxFileBytes}.", nameof(data));
        lock (_gate)
        {
            if (Folder is null || ReadOnly)
            {
                _memory[name] = data;
                return;
            }
            if (_stopping) return;
            _pending[name] = data;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Moves a file that cannot be read out of the way under a <c>.corrupt-…</c> name, so that the next write
    /// does not destroy what the player might still want back. Returns the new name, or null when nothing moved.
    /// </summary>
    public string? SetAside(string name)
    {
        CheckName(name);
        if (Folder is null || ReadOnly) return null;
        string path = Path.Combine(Folder, name);
        string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            for (int i = 1; File.Exists(aside) || Directory.Exists(aside); i++) aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Waits until every queued write has reached the disk (or failed and been reported).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            while (_writer is not null && (_pending.Count > 0 || _writing) && _writer.IsAlive) Monitor.Wait(_gate, 100);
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
        _writer?.Join(TimeSpan.FromSeconds(5));
    }

    void Run()
    {
        while (true)
        {
            string name;
            byte[] data;
            lock (_gate)
            {
                while (_pending.Count == 0 && !_stopping) Monitor.Wait(_gate);
                if (_pending.Count == 0) return;
                using var e = _pending.GetEnumerator();
                e.MoveNext();
                (name, data) = (e.Current.Key, e.Current.Value);
                _pending.Remove(name);
                _writing = true;
            }
            try
            {
                WriteNow(name, data);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate) _memory[name] = data;
                if (!_failureReported)
                {
                    _failureReported = true;
                    _log.WriteError($"{name} could not be saved in {Folder} ({e.Message}); it is kept for this session only.");
                }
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

    void WriteNow(string name, byte[] data)
    {
        string folder = Folder!;
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, name);
        // The rename below would replace a link, a FIFO or a device node as readily as a file.
        if (CarefulFile.WhyNotWritable(target) is { } problem) throw new IOException($"{problem}; it is left as it is");
        string temp = Path.Combine(folder, $".{name}.{Environment.ProcessId}.tmp");
        DurableFile.TryDelete(temp);
        DurableFile.WriteNew(temp, data);
        try
        {
            DurableFile.ReplaceKeepingBackup(temp, target, target + ".bak", Path.Combine(folder, $".{name}.bak.{Environment.ProcessId}.tmp"));
        }
        catch
        {
            DurableFile.TryDelete(temp);
            throw;
        }
        DurableFile.SyncFolder(folder);
    }

    static void CheckName(string name)
    {
        if (name.Length == 0 || name.Length > 64 || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.StartsWith('.'))
            throw new ArgumentException($"'{name}' is not a record file name.", nameof(name));
    }
}
