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

    /// <summary>
    /// Registers the hook with every ship controller of <paramref name="engine"/>; safe to call more than once.
    /// <see cref="GameAssembly.PrepareEngine"/> installs it in every engine made for the game.
    /// </summary>
    public static void Install(GameEngine engine) => ShipController.AddStartHook(engine, Apply);

    public static void Apply(ShipController controller)
    {
        float s = Preferences.GetFloat(SaveKeys.Hiz);
        float top = s >= MinimumTopSpeed ? s : MinimumTopSpeed;
        var engines = controller.Engines;
        if (engines.Count > 0) engines[0].MaxSpeed = top;
        if (engines.Count > 1) engines[1].MaxSpeed = top;
    }
}
