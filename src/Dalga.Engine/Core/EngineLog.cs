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

    /// <summary>Raised after each line, on the writing thread.</summary>
    public event Action<string>? LineWritten;

    public int ErrorCount { get; private set; }

    public void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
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
            if (error) ErrorCount++;
            _captured?.Add(line);
            _file?.WriteLine(line);
            if (ToConsole)
            {
                if (error) Console.Error.WriteLine(line); else Console.Out.WriteLine(line);
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
