namespace Dalga.Engine.Content.Rules;

/// <summary>A sprite name the game does not have: neither in the icon set nor painted at run time.</summary>
public sealed class UnknownSpriteRule() : AssetNameRule(AssetKind.Sprite, "sprite")
{
    public override string Name => "UnknownSprite";
}
