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
    readonly IStoreDisk _disk;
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
    public PreferenceWriter(StoreFiles files, EngineLog log, long durableGeneration, string? reportedError, IStoreDisk? disk = null)
    {
        _files = files;
        _log = log;
        _disk = disk ?? RealStoreDisk.Instance;
        _submitted = _settled = _durable = durableGeneration;
        _lastError = reportedError;
        _failureReported = reportedError is not null;
        _thread = new Thread(Run) { IsBackground = true, Name = "Preference writer" };
        _thread.Start();
    }

    /// <summary>
    /// How long a failed save waits before it is tried again with nothing changed, so that the values reach
    /// the disk once space returns even if the player changes nothing more.
    /// </summary>
    internal TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(5);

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
        // The snapshot whose write failed, kept to be tried again until a newer one replaces it.
        Snapshot? retry = null;
        while (true)
        {
            Snapshot s;
            lock (_gate)
            {
                while (_pending is null && !_stopping)
                {
                    if (retry is null) Monitor.Wait(_gate);
                    else if (!Monitor.Wait(_gate, RetryDelay)) break;
                }
                if (_pending is not null)
                {
                    if (retry is not null) _free.Push(retry);
                    retry = null;
                    s = _pending;
                    _pending = null;
                }
                else if (retry is not null)
                {
                    // Time for another try, or the game is quitting: one last try before the thread ends.
                    s = retry;
                    retry = null;
                }
                else return;
            }
            bool ok = false;
            try
            {
                BeforeWrite?.Invoke(s.Generation);
                Write(s);
                // Say that saving works again before the new generation is published, so whoever waits for it
                // finds the line already written.
                Succeeded();
                Volatile.Write(ref _durable, s.Generation);
                Interlocked.Increment(ref _written);
                ok = true;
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
                    if (ok || _stopping) _free.Push(s);
                    else retry = s;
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
        _disk.CreateFolder(_files.Folder);
        string temp = _files.NewTempPath();
        _disk.WriteNew(temp, _buffer.WrittenSpan);
        try
        {
            _disk.ReplaceKeepingBackup(temp, _files.Path, _files.BackupPath, _files.NewBackupTempPath());
        }
        catch
        {
            _disk.TryDelete(temp);
            throw;
        }
        _disk.SyncFolder(_files.Folder);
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
        if (!recovered) return;
        try { _log.Write($"The preferences are being saved to '{_files.Path}' again."); }
        catch (Exception logFailure) { System.Diagnostics.Debug.WriteLine(logFailure); }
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
        if (!report) return;
        try
        {
            _log.WriteError($"The preferences could not be saved to '{_files.Path}': {e.Message} The game keeps them in memory and saves them as soon as it can.");
        }
        catch (Exception logFailure)
        {
            // Nothing may end this thread: the next save must still be tried.
            System.Diagnostics.Debug.WriteLine(logFailure);
        }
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
