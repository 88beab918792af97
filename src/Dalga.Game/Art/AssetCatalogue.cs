using Dalga.Engine.Content;

namespace Dalga.Game.Art;

/// <summary>
/// The names of every asset the game makes for itself, for checking scene files: the generated meshes, the
/// icon set the desktop host paints and the sprites the packages paint at run time, the synthesised sounds,
/// and the materials code defines (none: every material comes from a scene file).
/// The host keeps its own lists of icons and sounds; a host test holds the two together.
/// </summary>
public sealed class AssetCatalogue : IAssetCatalogue
{
    /// <summary>The icon set, as the desktop host paints it.</summary>
    public static readonly IReadOnlyList<string> Icons = new[]
    {
        "star", "star-empty", "bag", "sound-on", "sound-off", "pause", "play", "arrow-left", "arrow-right",
        "arrow-up", "arrow-down", "coin", "lock", "home", "restart", "radio", "check", "close", "circle",
    };

    /// <summary>Run-time sprites with fixed names: the colour picker's hue bar and ring, the minimap's boat arrows.</summary>
    public static readonly IReadOnlyList<string> PaintedSprites = MakePaintedSprites();

    /// <summary>The sounds the desktop host synthesises.</summary>
    public static readonly IReadOnlyList<string> Sounds = new[] { "engine", "water", "radio", "click", "pickup", "finish", "fail" };

    /// <summary>Materials that code defines; scene files define all of the game's today.</summary>
    public static readonly IReadOnlyList<string> Materials = Array.Empty<string>();

    readonly HashSet<string> _meshes = new(GameArt.MeshNames, StringComparer.Ordinal);
    readonly HashSet<string> _sprites = new(Icons.Concat(PaintedSprites), StringComparer.Ordinal);
    readonly HashSet<string> _sounds = new(Sounds, StringComparer.Ordinal);
    readonly HashSet<string> _materials = new(Materials, StringComparer.Ordinal);

    public bool Has(AssetKind kind, string name) => Set(kind).Contains(name);

    public IEnumerable<string> Names(AssetKind kind) => Set(kind);

    HashSet<string> Set(AssetKind kind) => kind switch
    {
        AssetKind.Mesh => _meshes,
        AssetKind.Sprite => _sprites,
        AssetKind.Sound => _sounds,
        AssetKind.Material => _materials,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such kind of asset"),
    };

    static string[] MakePaintedSprites()
    {
        const int Headings = 32;
        var names = new List<string> { "colorpicker.hue", "colorpicker.ring" };
        for (int i = 0; i < Headings; i++) names.Add("minimap.boat." + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        return names.ToArray();
    }
}
