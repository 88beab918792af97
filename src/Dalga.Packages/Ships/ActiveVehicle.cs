namespace Dalga.Packages.Ships;

/// <summary>
/// Which boat the player drives now, per scene: the controller enabled last that is still enabled, unless
/// one was chosen with <see cref="Set"/>. Read-outs and cameras find the boat through this.
/// </summary>
public static class ActiveVehicle
{
    /// <summary>The driven boat of the running engine's scene, or null.</summary>
    public static ShipController? Current => Of(GameEngine.Current?.ActiveScene);

    /// <summary>The driven boat's speed: the absolute velocity along its own forward axis (0 without a boat).</summary>
    public static float Speed => Current?.Speed ?? 0f;

    public static ShipController? Of(Scene? scene) => scene is null ? null : scene.GetService<VehicleRegistry>().Current;

    /// <summary>Makes <paramref name="controller"/> the driven boat of its scene.</summary>
    public static void Set(ShipController controller)
    {
        var scene = controller.GameObject.Scene;
        scene?.GetService<VehicleRegistry>().Push(controller);
    }
}

/// <summary>The per-scene list behind <see cref="ActiveVehicle"/>; newest last.</summary>
internal sealed class VehicleRegistry
{
    readonly List<ShipController> _stack = new(2);

    public ShipController? Current
    {
        get
        {
            for (int i = _stack.Count - 1; i >= 0; i--)
            {
                var c = _stack[i];
                if (c.IsAlive && c.IsActiveAndEnabled) return c;
                if (!c.IsAlive) _stack.RemoveAt(i);
            }
            return null;
        }
    }

    public void Push(ShipController c)
    {
        _stack.Remove(c);
        _stack.Add(c);
    }

    public void Remove(ShipController c) => _stack.Remove(c);
}
