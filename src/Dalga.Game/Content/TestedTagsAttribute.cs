namespace Dalga.Game.Content;

/// <summary>
/// A static list of tags that code outside a trigger handler looks objects up by (the autopilot finds its goals
/// so). The tag rule counts these as tested, beside the tags the trigger handlers compare.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TestedTagsAttribute : Attribute
{
}
