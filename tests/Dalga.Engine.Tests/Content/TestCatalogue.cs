/*
 * Answers asset lookups from a fixed table, so tests can check names by kind without real assets.
 */
using Dalga.Engine.Content;

namespace Dalga.Engine.Tests.Content;

/// <summary>A few asset names standing in for a game's catalogue.</summary>
internal sealed class TestCatalogue : IAssetCatalogue
{
    static readonly Dictionary<AssetKind, string[]> _names = new()
    {
        [AssetKind.Mesh] = new[] { "boat.racer", "crate" },
        [AssetKind.Sprite] = new[] { "coin", "gear", "star" },
        [AssetKind.Sound] = new[] { "engine", "click" },
        [AssetKind.Material] = new[] { "CodePaint" },
    };

    /// <summary>
    /// The match is exact, including case. A kind without an entry in the table throws, so a new
    /// kind needs a row above.
    /// </summary>
    public bool Has(AssetKind kind, string name) => Array.IndexOf(_names[kind], name) >= 0;

    public IEnumerable<string> Names(AssetKind kind) => _names[kind];
}
