using Dalga.Engine.Content;

namespace Dalga.Packages.Minimap;

/// <summary>
/// Puts its object on the minimap as an icon while the object is active in the hierarchy and the marker is
/// not hidden. Goal markers stand out: they pulse and are drawn brighter, and they stay on the map's edge
/// when their object lies beyond it.
/// </summary>
public sealed class MinimapMarker : ScriptedBehaviour
{
    /// <summary>Sprite of the icon, from the game's icon set.</summary>
    [AssetName(AssetKind.Sprite)] public string Icon = "circle";
    public Color Color = new(1f, 0.82f, 0.2f, 1f);

    /// <summary>Icon edge in reference pixels.</summary>
    public float Size = 12f;

    /// <summary>Set by <see cref="MinimapOverlay.HideItem(MinimapMarker?)"/>: the item is done with and no longer shown.</summary>
    public bool Hidden;

    /// <summary>A place the player is heading for now.</summary>
    public bool IsGoal;

    /// <summary>Whether the map shows this marker now.</summary>
    public bool IsShown => !Hidden && IsActiveAndEnabled;

    public override void Awake() => MinimapMarkers.Of(GameObject.Scene)?.Add(this);

    public override void OnDestroy() => MinimapMarkers.Of(GameObject.Scene)?.Remove(this);
}

/// <summary>The markers of one scene, in the order they woke.</summary>
internal sealed class MinimapMarkers
{
    public readonly List<MinimapMarker> List = new();

    public static MinimapMarkers? Of(Scene? scene) => scene?.GetService<MinimapMarkers>();

    public void Add(MinimapMarker m) { if (!List.Contains(m)) List.Add(m); }
    public void Remove(MinimapMarker m) => List.Remove(m);
}
