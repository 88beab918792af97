namespace Dalga.Desktop.Rendering;

/// <summary>The renderer's complaints about content (a missing or oversized mesh), each written once per run.</summary>
internal sealed class RenderLog
{
    readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public RenderLog(EngineLog log) => Log = log;

    public EngineLog Log { get; }

    /// <summary>True the first time <paramref name="key"/> is met: the caller then writes its line.</summary>
    public bool FirstTime(string key) => _reported.Add(key);
}
