using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>The outcome of loading every scene of a folder: the failures and what the good scenes filled and bound.</summary>
public sealed class SceneValidationResult
{
    internal readonly List<string> _scenes = new();
    internal readonly List<(string Scene, string Message)> _errors = new();
    internal readonly List<FilledReference> _references = new();
    internal readonly List<BoundCall> _calls = new();

    public IReadOnlyList<string> Scenes => _scenes;
    public IReadOnlyList<(string Scene, string Message)> Errors => _errors;
    public IReadOnlyList<FilledReference> References => _references;
    public IReadOnlyList<BoundCall> Calls => _calls;
    public bool Ok => _errors.Count == 0;

    /// <summary>Whether some scene fills this member.</summary>
    public bool Fills(Type declaringType, string member)
        => _references.Exists(r => r.DeclaringType == declaringType && r.Member == member);

    public override string ToString()
        => Ok ? $"{_scenes.Count} scenes load" : string.Join(Environment.NewLine, _errors.Select(e => e.Message));
}
