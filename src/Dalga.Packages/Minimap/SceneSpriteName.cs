using System.Runtime.CompilerServices;

namespace Dalga.Packages.Minimap;

/// <summary>
/// Names for sprites that a component paints at run time: the same for the same object of one running game,
/// so that reloading a scene repaints its texture instead of piling up new ones, and distinct between games
/// running side by side (tests).
/// </summary>
internal static class SceneSpriteName
{
    static readonly ConditionalWeakTable<GameEngine, object> EngineIds = new();
    static int s_next;

    public static string For(Component owner, string what)
    {
        var engine = owner.gameObject.scene?.engine;
        int id = 0;
        if (engine is not null)
        {
            lock (EngineIds)
            {
                if (!EngineIds.TryGetValue(engine, out var box))
                {
                    box = ++s_next;
                    EngineIds.Add(engine, box);
                }
                id = (int)box;
            }
        }
        return $"{what}.{id}.{owner.gameObject.scene?.name}{owner.gameObject.path}";
    }
}
