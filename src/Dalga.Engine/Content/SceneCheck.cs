using System.Reflection;

namespace Dalga.Engine.Content;

/// <summary>What one rule sees while it runs: the loaded scenes' records, the catalogue, and where its findings go.</summary>
public sealed class SceneCheck
{
    readonly ISceneRule _rule;

    internal SceneCheck(ISceneRule rule, FileSceneProvider provider, IAssetCatalogue? assets, SceneValidationResult result)
    {
        _rule = rule;
        Provider = provider;
        Assets = assets;
        Result = result;
    }

    public FileSceneProvider Provider { get; }

    /// <summary>The engine's assembly and the component assemblies the scenes were read with.</summary>
    public IReadOnlyList<Assembly> Assemblies => Provider.Assemblies;

    /// <summary>Null when the validator runs without a catalogue (rules that need one do not run then).</summary>
    public IAssetCatalogue? Assets { get; }

    public SceneValidationResult Result { get; }

    /// <summary>A finding of this rule in <paramref name="scene"/>; the message reads "File.json, object /Path, Type.Field: what is wrong".</summary>
    public void Report(string scene, string message) => Result._findings.Add(new SceneFinding(_rule.Name, scene, message));

    /// <summary>
    /// As <see cref="Report"/>, unless this rule already reported the same message: a shared include is built into
    /// every scene that uses it, and its fault is one fault.
    /// </summary>
    public void ReportOnce(string scene, string message)
    {
        if (!Result._findings.Exists(f => f.Rule == _rule.Name && f.Message == message)) Report(scene, message);
    }

    /// <summary>The place a message starts with: "File.json, object /Path, Type.Field".</summary>
    public static string Where(string file, string objectPath, string field) => $"{file}, object {objectPath}, {field}";
}
