namespace Dalga.Engine.Content;

/// <summary>The kinds of named asset a scene file may name by a plain text.</summary>
public enum AssetKind
{
    Mesh,
    Sprite,
    Sound,
    Material,
}
