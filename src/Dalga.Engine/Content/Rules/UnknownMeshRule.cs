namespace Dalga.Engine.Content.Rules;

/// <summary>A mesh name the game does not have.</summary>
public sealed class UnknownMeshRule() : AssetNameRule(AssetKind.Mesh, "mesh")
{
    public override string Name => "UnknownMesh";
}
