namespace Dalga.Engine.Content;

/// <summary>
/// A text member that names an asset (a mesh, sprite or sound), so the scene validator can check the name
/// against the game's catalogue: the host draws an unknown name as nothing and logs one line, which a
/// player would never notice as a typo.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class AssetNameAttribute : Attribute
{
    public AssetNameAttribute(AssetKind kind) { Kind = kind; }

    public AssetKind Kind { get; }
}
