namespace Dalga.Engine.Content;

/// <summary>One thing a rule found wrong: the rule's name, the scene it was found in, and a message naming file, object and field.</summary>
public sealed record SceneFinding(string Rule, string Scene, string Message)
{
    public override string ToString() => $"[{Rule}] {Message}";
}
