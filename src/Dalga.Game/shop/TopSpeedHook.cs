using System.Runtime.CompilerServices;
using Dalga.Game.state;
using Dalga.Packages.Ships;

namespace Dalga.Game.shop;

/// <summary>
/// The shop's top speed reaches the boat here: when a ship controller starts, before its own start-up,
/// its first two engines get "Hiz", or 20 when "Hiz" is below 20 or missing. Further engines keep theirs.
/// </summary>
public static class TopSpeedHook
{
    public const float MinimumTopSpeed = 20f;

    /// <summary>Registers the hook with every ship controller; safe to call more than once.</summary>
    public static void Install() => ShipController.AddStartHook(Apply);

    // Every scene with a boat runs the game's code, so the hook is in place before any boat starts.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void InstallOnLoad() => Install();
#pragma warning restore CA2255

    public static void Apply(ShipController controller)
    {
        float s = Preferences.GetFloat(SaveKeys.Hiz);
        float top = s >= MinimumTopSpeed ? s : MinimumTopSpeed;
        var engines = controller.Engines;
        if (engines.Count > 0) engines[0].MaxSpeed = top;
        if (engines.Count > 1) engines[1].MaxSpeed = top;
    }
}
