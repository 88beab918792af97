using Dalga.Engine.Core;

namespace Dalga.Engine.Content;

/// <summary>
/// The outcome of validating scenes: the load failures, what the good scenes filled, bound, placed and named,
/// and the findings of every rule that ran.
/// </summary>
public sealed class SceneValidationResult
{
    internal readonly List<string> _scenes = new();
    internal readonly List<(string Scene, string Message)> _errors = new();
    internal readonly List<FilledReference> _references = new();
    internal readonly List<BoundCall> _calls = new();
    internal readonly List<PlacedComponent> _components = new();
    internal readonly List<AssetUse> _assets = new();
    internal readonly Dictionary<string, HashSet<string>> _definedMaterials = new(StringComparer.Ordinal);
    internal readonly List<SceneFinding> _findings = new();
    internal readonly List<string> _checked = new();

    public IReadOnlyList<string> Scenes => _scenes;

    /// <summary>The scenes the loader refused, with its message (the same as the findings of the Load rule).</summary>
    public IReadOnlyList<(string Scene, string Message)> Errors => _errors;

    public IReadOnlyList<FilledReference> References => _references;
    public IReadOnlyList<BoundCall> Calls => _calls;
    public IReadOnlyList<PlacedComponent> Components => _components;
    public IReadOnlyList<AssetUse> Assets => _assets;

    /// <summary>Every finding of every rule that ran, in the order found.</summary>
    public IReadOnlyList<SceneFinding> Findings => _findings;

    /// <summary>The names of the rules that ran, in name order; the asset rules need a catalogue.</summary>
    public IReadOnlyList<string> CheckedRules => _checked;

    /// <summary>True when no rule that ran found anything.</summary>
    public bool Ok => _findings.Count == 0;

    /// <summary>The findings of one rule. Asking for a rule that did not run is an error, so a missing catalogue never reads as a pass.</summary>
    public IReadOnlyList<SceneFinding> FindingsOf(string rule)
    {
        if (!_checked.Contains(rule))
            throw new InvalidOperationException($"the rule {rule} did not run (the asset rules need an asset catalogue; the rules are {string.Join(", ", _checked)})");
        return _findings.FindAll(f => f.Rule == rule);
    }

    /// <summary>The findings of the rule of this class.</summary>
    public IReadOnlyList<SceneFinding> FindingsOf<TRule>() where TRule : ISceneRule, new() => FindingsOf(new TRule().Name);

    /// <summary>Whether some scene fills this member.</summary>
    public bool Fills(Type declaringType, string member)
        => _references.Exists(r => r.DeclaringType == declaringType && r.Member == member);

    /// <summary>The materials the files of this scene define (empty for a scene that did not load).</summary>
    public IReadOnlyCollection<string> MaterialsDefinedBy(string scene)
        => _definedMaterials.TryGetValue(scene, out var set) ? set : (IReadOnlyCollection<string>)Array.Empty<string>();

    public override string ToString()
        => Ok ? $"{_scenes.Count} scenes pass {string.Join(", ", _checked)}" : string.Join(Environment.NewLine, _findings);
}
