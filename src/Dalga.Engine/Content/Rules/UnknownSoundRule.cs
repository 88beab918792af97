namespace Dalga.Engine.Content.Rules;

/// <summary>A sound name the game does not have.</summary>
public sealed class UnknownSoundRule() : AssetNameRule(AssetKind.Sound, "sound")
{
    public override string Name => "UnknownSound";
}
