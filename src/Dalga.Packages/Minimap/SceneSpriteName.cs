using System.Runtime.CompilerServices;

namespace Dalga.Packages.Minimap;

/// <summary>
/// Names for sprites that a component paints at run time: the same for the same object of one running game,
/// so that reloading a scene repaints its texture instead of piling up new ones, and distinct between games
/// running side by side (tests).
/// </summary>
internal static class SceneSpriteName
{
    static readonly ConditionalWeakTable<GameEngine, object> _engineIds = new();
    static int _next;

    public static string For(Component owner, string what)
    {
        var engine = owner.GameObject.Scene?.Engine;
        int id = 0;
        if (engine is not null)
        {
            lock (_engineIds)
            {
                if (!_engineIds.TryGetValue(engine, out var box))
                {
                    box = ++_next;
                    _engineIds.Add(engine, box);
                }
                id = (int)box;
            }
        }
        return $"{what}.{id}.{owner.GameObject.Scene?.Name}{owner.GameObject.Path}";
    }
}
