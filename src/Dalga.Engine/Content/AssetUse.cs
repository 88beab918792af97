namespace Dalga.Engine.Content;

/// <summary>An asset a scene file names: which kind and name, and where (the member carries a list index if any).</summary>
public sealed record AssetUse(AssetKind Kind, string Name, string Scene, string File, string ObjectPath, string Member)
{
    public override string ToString() => $"{File}, object {ObjectPath}, {Member}: {Kind} '{Name}'";
}
