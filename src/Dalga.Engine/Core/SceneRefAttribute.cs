namespace Dalga.Engine.Core;

/// <summary>
/// A field that a scene file fills with a reference to an object or a component, given as a path from
/// the scene root. The scene validator finds every reference through this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRefAttribute : Attribute
{
    /// <summary>
    /// The component works as meant when no scene fills the member (it falls back to a default of its own),
    /// so the validator does not ask for it. Leave it false for a member the component needs.
    /// </summary>
    public bool Optional { get; init; }
}
