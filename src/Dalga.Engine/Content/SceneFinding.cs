namespace Dalga.Engine.Content;

/// <summary>One thing the validator found wrong: the rule, the scene it was found in, and a message naming file, object and field.</summary>
public sealed record SceneFinding(SceneRule Rule, string Scene, string Message)
{
    public override string ToString() => $"[{Rule}] {Message}";
}
