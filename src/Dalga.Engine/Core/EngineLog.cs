namespace Dalga.Engine.Core;

/// <summary>
/// The debug log: one line per call, exactly as written, to standard output and optionally a file.
/// Safe to call from any thread.
/// </summary>
public sealed class EngineLog : IDisposable
{
    readonly object _gate = new();
    TextWriter? _file;
    List<string>? _captured;

    /// <summary>Write lines to standard output (the desktop host turns it off for tests that capture).</summary>
    public bool ToConsole { get; set; } = true;

    // A thread whose lines skip the console for a while (0: none); see KeepOffConsole.
    int _quietThread;

    /// <summary>
    /// Until the result is disposed, lines written from the calling thread go to the file and the captured lines
    /// but not to the console; other threads' lines are not affected (a host that reports a failure in its own
    /// words while other threads still log).
    /// </summary>
    public QuietScope KeepOffConsole()
    {
        lock (_gate)
        {
            int previous = _quietThread;
            _quietThread = Environment.CurrentManagedThreadId;
            return new QuietScope(this, previous);
        }
    }

    /// <summary>Ends what <see cref="KeepOffConsole"/> began.</summary>
    public readonly struct QuietScope : IDisposable
    {
        readonly EngineLog? _log;
        readonly int _previous;

        internal QuietScope(EngineLog log, int previous)
        {
            _log = log;
            _previous = previous;
        }

        public void Dispose()
        {
            if (_log is null) return;
            lock (_log._gate) _log._quietThread = _previous;
        }
    }

    // A thread whose lines are held back for a while (0: none), and those lines; see HoldBack.
    int _holdingThread;
    List<(string Line, bool Error)>? _held;

    /// <summary>
    /// Until the result is disposed, lines written from the calling thread are held back, then written in their
    /// order: a host whose threads log side by side keeps the log in one order from run to run.
    /// </summary>
    public HoldScope HoldBack()
    {
        lock (_gate)
        {
            if (_holdingThread != 0) throw new InvalidOperationException("A thread's lines are already held back.");
            _holdingThread = Environment.CurrentManagedThreadId;
            _held = new List<(string, bool)>();
            return new HoldScope(this);
        }
    }

    /// <summary>Ends what <see cref="HoldBack"/> began, writing the held lines.</summary>
    public readonly struct HoldScope : IDisposable
    {
        readonly EngineLog? _log;

        internal HoldScope(EngineLog log) => _log = log;

        public void Dispose() => _log?.ReleaseHeld();
    }

    void ReleaseHeld()
    {
        List<(string Line, bool Error)>? held;
        lock (_gate)
        {
            held = _held;
            _held = null;
            _holdingThread = 0;
        }
        if (held is null) return;
        foreach (var (line, error) in held) Write(line, error);
    }

    /// <summary>Raised after each line, on the writing thread.</summary>
    public event Action<string>? LineWritten;

    public int ErrorCount { get; private set; }

    public void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Never through a link nor into a device or FIFO: the log is emptied only once it is known to be a file of its own.
        UseFile(Persistence.CarefulFile.OpenForWriting(path, FileAccess.Write, truncate: true));
    }

    /// <summary>Writes the log's lines to <paramref name="stream"/> from now on; the log owns it.</summary>
    internal void UseFile(Stream stream)
    {
        var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        lock (_gate)
        {
            CloseFile();
            _file = writer;
        }
    }

    /// <summary>False once writing the log file failed (a full disk): the game goes on, and the file gets no more lines.</summary>
    public bool FileWorking { get { lock (_gate) return _file is not null; } }

    void CloseFile()
    {
        var file = _file;
        _file = null;
        if (file is null) return;
        try { file.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or ArgumentOutOfRangeException) { }
    }

    /// <summary>Keeps every line in memory, for tests and the scripted runner.</summary>
    public void Capture() { lock (_gate) _captured ??= new List<string>(); }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _captured is null ? Array.Empty<string>() : _captured.ToArray(); }
    }

    public void Write(string line) => Write(line, false);

    public void WriteError(string line) => Write(line, true);

    void Write(string line, bool error)
    {
        lock (_gate)
        {
            if (_held is not null && _holdingThread == Environment.CurrentManagedThreadId)
            {
                _held.Add((line, error));
                return;
            }
            if (error) ErrorCount++;
            _captured?.Add(line);
            if (_file is not null)
            {
                // A log that cannot be written must never take the game down with it (a full disk, a
                // vanished drive): the file stops quietly, and the lines still reach the console.
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException or ArgumentOutOfRangeException) { CloseFile(); }
            }
            if (ToConsole && (_quietThread == 0 || _quietThread != Environment.CurrentManagedThreadId))
            {
                try
                {
                    if (error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
                }
                catch (IOException) { }
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate) CloseFile();
    }
}
