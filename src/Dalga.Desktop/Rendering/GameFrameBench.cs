using Dalga.Game.Dev;
using Dalga.Game.state;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The mission scene in play for the render benchmark: level 21, the busiest (two pursuers, the submarine), on a store of its own that lives only in memory
/// (the player's saves are not touched), with the autopilot at the helm so the boat, the wake, the minimap and
/// the countdown all move as they do for a player.
/// </summary>
internal static class GameFrameBench
{
    public const int Level = 21;

    /// <summary>A running engine on "Game" at that level, or null (with the reason) when the scene does not load.</summary>
    public static GameEngine? Start(ISceneProvider scenes, out string? problem)
    {
        problem = null;
        if (!scenes.HasScene("Game"))
        {
            problem = "this build has no \"Game\" scene";
            return null;
        }
        var engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 8 }, scenes);
        Dalga.Game.GameAssembly.PrepareEngine(engine);
        engine.Prefs.SetInt(SaveKeys.LevelButton, Level);
        engine.Prefs.SetInt(SaveKeys.Level, Level);
        engine.Prefs.SetInt(SaveKeys.FreeGames, 0);
        if (!engine.LoadSceneNow("Game"))
        {
            problem = "the scene \"Game\" does not load";
            engine.Dispose();
            return null;
        }
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.Enabled = true;
        return engine;
    }
}
