using System.Text.Json;

namespace Dalga.Engine.Content;

/// <summary>One parsed scene or include file, checked for its top-level shape.</summary>
internal sealed class SceneFile
{
    public SceneFile(string relativePath, JsonDocument document)
    {
        RelativePath = relativePath;
        Document = document;
    }

    /// <summary>Path under the scenes folder with forward slashes, as messages name the file.</summary>
    public string RelativePath { get; }
    public JsonDocument Document { get; }
    public JsonElement Objects { get; set; }
    public JsonElement Materials { get; set; }

    /// <summary>Top-level includes, already resolved to files under the scenes folder.</summary>
    public List<string> Includes { get; } = new();

    /// <summary>Object-level includes anywhere in this file's objects, resolved, for the cycle check.</summary>
    public List<string> NestedIncludes { get; } = new();
}
