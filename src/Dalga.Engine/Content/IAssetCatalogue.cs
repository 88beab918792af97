namespace Dalga.Engine.Content;

/// <summary>
/// The names of the assets the game can supply at run time. The engine knows no game art, so the game (or a
/// test) hands its catalogue to the scene validator.
/// </summary>
public interface IAssetCatalogue
{
    /// <summary>Whether the game supplies an asset of this kind and name.</summary>
    bool Has(AssetKind kind, string name);

    /// <summary>Every name of this kind, for pointing a message at the name that was probably meant.</summary>
    IEnumerable<string> Names(AssetKind kind);
}
