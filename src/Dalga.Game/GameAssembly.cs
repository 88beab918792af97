using Dalga.Game.shop;

namespace Dalga.Game;

/// <summary>Marker for finding the game's component types, and what an engine needs before it runs the game.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;

    /// <summary>
    /// Readies <paramref name="engine"/> for the game's scenes (the shop's top speed reaches every boat that
    /// starts in it, and every scene may show a boat or a prop, not only those that include the world).
    /// Whoever makes an engine for the game calls this once, before the first scene opens; calling it again
    /// changes nothing.
    /// </summary>
    public static void PrepareEngine(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        TopSpeedHook.Install(engine);
        Art.GameArt.RegisterAll(engine.Meshes);
    }

    /// <summary>
    /// Paints the small pictures the game draws itself once for every engine (the goal needle, the minimap's boat
    /// arrows), so that the first frame showing one does not wait for its painting: a host calls it on a worker
    /// while its window opens. Safe from any thread and at any time; only the first call paints.
    /// </summary>
    public static void PaintAhead()
    {
        mission.NeedleSprite.PaintAhead();
        Dalga.Packages.Minimap.MinimapOverlay.PaintAhead();
    }
}
