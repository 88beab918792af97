using System.Buffers;
using System.Text.Json;
using Dalga.Engine.Core;

namespace Dalga.Engine.Persistence;

/// <summary>
/// The thread that makes the store's snapshots durable, so no frame waits for the disk. It writes one
/// snapshot at a time; snapshots that arrive meanwhile replace each other, and only the newest is written.
/// Snapshot buffers are recycled, so handing one over allocates nothing once a few are in circulation.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    sealed class Snapshot
    {
        public long Generation;
        public readonly List<KeyValuePair<string, PrefValue>> Entries = new();
    }

    static readonly Comparison<KeyValuePair<string, PrefValue>> _byKey = static (a, b) => string.CompareOrdinal(a.Key, b.Key);

    readonly object _gate = new();
    readonly Stack<Snapshot> _free = new();
    readonly StoreFiles _files;
    readonly EngineLog _log;
    readonly Thread _thread;
    readonly ArrayBufferWriter<byte> _buffer = new(4096);
    Utf8JsonWriter? _json;
    Snapshot? _pending;
    bool _stopping;
    long _submitted;
    long _settled;
    long _durable;
    long _written;
    long _coalesced;
    bool _failureReported;
    string? _lastError;

    /// <param name="reportedError">A problem with the folder already logged when the store opened, so the first failed write stays quiet.</param>
    public PreferenceWriter(StoreFiles files, EngineLog log, long durableGeneration, string? reportedError)
    {
        _files = files;
        _log = log;
        _submitted = _settled = _durable = durableGeneration;
        _lastError = reportedError;
        _failureReported = reportedError is not null;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preference writer" };
        _thread.Start();
    }

    /// <summary>Runs on the writer thread just before a snapshot is written; tests hold the writer here.</summary>
    internal Action<long>? BeforeWrite { get; set; }

    public long DurableGeneration => Volatile.Read(ref _durable);
    public long FilesWritten => Volatile.Read(ref _written);
    public long SnapshotsCoalesced => Volatile.Read(ref _coalesced);
    public string? LastError { get { lock (_gate) return _lastError; } }

    /// <summary>Copies <paramref name="values"/> as generation <paramref name="generation"/> and queues it. Main thread only.</summary>
    public void Submit(Dictionary<string, PrefValue> values, long generation)
    {
        Snapshot? s;
        lock (_gate)
        {
            if (_stopping) return;
            _free.TryPop(out s);
        }
        s ??= new Snapshot();
        s.Entries.Clear();
        foreach (var kv in values) s.Entries.Add(kv);
        s.Generation = generation;
        lock (_gate)
        {
            if (_pending is not null)
            {
                _free.Push(_pending);
                _coalesced++;
            }
            _pending = s;
            _submitted = generation;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything submitted so far was written (or failed to be). False when the time ran out first.</summary>
    public bool WaitForSubmitted(TimeSpan timeout)
    {
        long deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            long target = _submitted;
            while (_settled < target)
            {
                if (!_thread.IsAlive) return false;
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, 1000));
            }
            return true;
        }
    }

    void Run()
    {
        while (true)
        {
            Snapshot s;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_pending is null) return;
                s = _pending;
                _pending = null;
            }
            try
            {
                BeforeWrite?.Invoke(s.Generation);
                Write(s);
                Volatile.Write(ref _durable, s.Generation);
                Interlocked.Increment(ref _written);
                Succeeded();
            }
            catch (Exception e)
            {
                // Any failure, even an unexpected one, must leave the game running with its values in memory.
                Failed(e);
            }
            finally
            {
                lock (_gate)
                {
                    _settled = Math.Max(_settled, s.Generation);
                    _free.Push(s);
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    void Write(Snapshot s)
    {
        s.Entries.Sort(_byKey);
        PreferenceFile.Write(_buffer, _json, s.Generation, s.Entries, out _json);

        // The folder may have been removed while the game ran; putting it back costs nothing when it is there.
        Directory.CreateDirectory(_files.Folder);
        string temp = _files.NewTempPath();
        DurableFile.WriteNew(temp, _buffer.WrittenSpan);
        try
        {
            DurableFile.ReplaceKeepingBackup(temp, _files.Path, _files.BackupPath, _files.NewBackupTempPath());
        }
        catch
        {
            DurableFile.TryDelete(temp);
            throw;
        }
        DurableFile.SyncFolder(_files.Folder);
    }

    void Succeeded()
    {
        bool recovered;
        lock (_gate)
        {
            recovered = _lastError is not null;
            _lastError = null;
            _failureReported = false;
        }
        if (recovered) _log.Write($"The preferences are being saved to '{_files.Path}' again.");
    }

    void Failed(Exception e)
    {
        bool report;
        lock (_gate)
        {
            _lastError = e.Message;
            report = !_failureReported;
            _failureReported = true;
        }
        if (report)
            _log.WriteError($"The preferences could not be saved to '{_files.Path}': {e.Message} The game keeps them in memory and tries again whenever they change.");
    }

    /// <summary>Writes what is pending, then ends the thread.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _json?.Dispose();
    }
}
