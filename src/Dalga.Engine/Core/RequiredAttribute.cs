namespace Dalga.Engine.Core;

/// <summary>
/// A [SceneRef] member that every object carrying the component must fill, in every scene: the component uses it
/// from its first frame. Most references are needed only by the operations a scene binds, and one scene filling
/// them is enough; this mark is for those that no placement can do without.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}
