namespace Dalga.Game.Content;

/// <summary>
/// A tag that the component's trigger handler serves although no shipped scene places a volume with it, said out
/// loud with the reason, so that the tag rule passes over it. Once a scene carries the tag the rule asks for the
/// mark to go.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UnplacedTagAttribute(string tag, string why) : Attribute
{
    public string Tag { get; } = tag;
    public string Why { get; } = why;
}
