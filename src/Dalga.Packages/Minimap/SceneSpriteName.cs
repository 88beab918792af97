namespace Dalga.Packages.Minimap;

/// <summary>
/// Names for sprites that a component paints at run time: the same for the same object of one running game,
/// so that reloading a scene repaints its texture instead of piling up new ones. Each engine keeps its own
/// sprites, so games running side by side (tests) never share one.
/// </summary>
internal static class SceneSpriteName
{
    public static string For(Component owner, string what)
        => $"{what}.{owner.GameObject.Scene?.Name}{owner.GameObject.Path}";
}
