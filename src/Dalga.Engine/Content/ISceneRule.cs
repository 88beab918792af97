namespace Dalga.Engine.Content;

/// <summary>
/// One check of scene content, run by <see cref="SceneValidator"/> over what the loaded scenes hold. Rules are
/// found by reflection in the engine's assembly and in the component assemblies the scenes are read with, so a
/// game adds its own beside the engine's by writing a class; each needs a public constructor without arguments.
/// </summary>
public interface ISceneRule
{
    /// <summary>The name the rule's findings carry, such as "UnknownMesh".</summary>
    string Name { get; }

    /// <summary>A rule about asset names runs only when the validator has a catalogue to check them against.</summary>
    bool NeedsAssets => false;

    /// <summary>Looks at <see cref="SceneCheck.Result"/> and reports each fault through <paramref name="check"/>.</summary>
    void Check(SceneCheck check);
}
