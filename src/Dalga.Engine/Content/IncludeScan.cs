namespace Dalga.Engine.Content;

/// <summary>What a scan of a scenes folder found: who includes which file, and which files carry a "format".</summary>
internal sealed class IncludeScan
{
    /// <summary>Included file to the files that include it (paths relative to the folder, forward slashes).</summary>
    public Dictionary<string, SortedSet<string>> IncludedBy { get; } = new(StringComparer.Ordinal);

    public HashSet<string> WithFormat { get; } = new(StringComparer.Ordinal);
}
