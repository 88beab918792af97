using System.Text.Json;

namespace Dalga.Engine.Content;

/// <summary>Finds which files of a scenes folder other files include, to tell scenes from shared parts.</summary>
internal static class IncludeScanner
{
    static readonly JsonDocumentOptions _options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    // A scenes folder given on the command line may be anything (/proc): folders that cannot be read (or vanish
    // while they are read) are passed over, links to folders are not followed, and the walk goes no deeper and no
    // wider than any scenes folder would.
    const int MaxWalkDepth = 8;
    const int MaxWalkFolders = 2_000;

    static IEnumerable<string> JsonFiles(string root)
    {
        var folders = new Stack<(string Path, int Depth)>();
        folders.Push((root, 0));
        int visited = 0;
        while (folders.Count > 0 && visited++ < MaxWalkFolders)
        {
            var (folder, depth) = folders.Pop();
            string[] files, subfolders;
            try
            {
                files = Directory.GetFiles(folder, "*.json", SearchOption.TopDirectoryOnly);
                subfolders = depth < MaxWalkDepth ? Directory.GetDirectories(folder) : Array.Empty<string>();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files) yield return f;
            for (int i = subfolders.Length - 1; i >= 0; i--)
            {
                bool link;
                try { link = new DirectoryInfo(subfolders[i]).LinkTarget is not null; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (!link) folders.Push((subfolders[i], depth + 1));
            }
        }
    }

    /// <summary>Paths (relative, forward slashes) of every file some file includes; unreadable files are skipped here and reported when loaded.</summary>
    public static HashSet<string> IncludedFiles(string root) => new(Scan(root).IncludedBy.Keys, StringComparer.Ordinal);

    /// <summary>Which files include each included file, and which files declare a "format" (are written as scenes).</summary>
    public static IncludeScan Scan(string root)
    {
        var scan = new IncludeScan();
        foreach (var full in JsonFiles(root))
        {
            var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
            try
            {
                using var doc = JsonDocument.Parse(Persistence.CarefulFile.ReadAllBytes(full, SceneBuilder.MaxFileBytes, "scene file"), _options);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) continue;
                if (doc.RootElement.TryGetProperty("format", out _)) scan.WithFormat.Add(rel);
                var found = new HashSet<string>(StringComparer.Ordinal);
                Collect(root, rel, doc.RootElement, found);
                if (doc.RootElement.TryGetProperty("objects", out var objects)) CollectObjects(root, rel, objects, found);
                foreach (var f in found)
                {
                    if (!scan.IncludedBy.TryGetValue(f, out var by)) scan.IncludedBy[f] = by = new SortedSet<string>(StringComparer.Ordinal);
                    by.Add(rel);
                }
            }
            // InvalidOperationException: a string that is not UTF-8; the loader names the file when it is loaded.
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException) { }
        }
        return scan;
    }

    static void CollectObjects(string root, string from, JsonElement objects, HashSet<string> result)
    {
        if (objects.ValueKind != JsonValueKind.Array) return;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            Collect(root, from, o, result);
            if (o.TryGetProperty("children", out var children)) CollectObjects(root, from, children, result);
        }
    }

    static void Collect(string root, string from, JsonElement holder, HashSet<string> result)
    {
        if (!holder.TryGetProperty("include", out var inc)) return;
        if (inc.ValueKind == JsonValueKind.String) Add(root, from, inc.GetString()!, result);
        else if (inc.ValueKind == JsonValueKind.Array)
            foreach (var e in inc.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String) Add(root, from, e.GetString()!, result);
    }

    static void Add(string root, string from, string path, HashSet<string> result)
    {
        var p = path.Replace('\\', '/');
        if (File.Exists(Path.Combine(root, p))) { result.Add(p); return; }
        int slash = from.LastIndexOf('/');
        if (slash > 0) result.Add(from[..(slash + 1)] + p);
    }
}
