namespace Dalga.Packages.Ships;

/// <summary>The start hooks of one engine's ship controllers (see <see cref="ShipController.AddStartHook"/>).</summary>
internal sealed class ShipStartHooks : IEngineSystem
{
    // Replaced, never changed in place: a hook that adds or removes hooks while they run cannot upset the loop.
    Action<ShipController>[] _hooks = Array.Empty<Action<ShipController>>();

    public static ShipStartHooks For(GameEngine engine) => engine.GetOrAddSystem(static _ => new ShipStartHooks());

    public IReadOnlyList<Action<ShipController>> Hooks => _hooks;

    public void Add(Action<ShipController> hook)
    {
        if (Array.IndexOf(_hooks, hook) >= 0) return;
        var next = new Action<ShipController>[_hooks.Length + 1];
        _hooks.CopyTo(next, 0);
        next[^1] = hook;
        _hooks = next;
    }

    public void Remove(Action<ShipController> hook)
    {
        int i = Array.IndexOf(_hooks, hook);
        if (i < 0) return;
        var next = new List<Action<ShipController>>(_hooks);
        next.RemoveAt(i);
        _hooks = next.ToArray();
    }
}
