using Dalga.Game.Dev;
using Dalga.Game.state;

namespace Dalga.Desktop.Rendering;

/// <summary>
/// The mission scene in play for the render benchmark, on a store of its own that lives only in memory (the
/// player's saves are not touched), with default settings and the autopilot at the helm so the boat, the wake,
/// the minimap and the countdown all move as they do for a player.
/// </summary>
internal static class GameFrameBench
{
    /// <summary>A level of the middle of the game, as the level page opens it.</summary>
    public const int PlainLevel = 8;

    /// <summary>The last level, the busiest: two patrol boats and the submarine.</summary>
    public const int BusiestLevel = 21;

    /// <summary>A running engine on "Game" at that level, or null (with the reason) when the scene does not load.</summary>
    public static GameEngine? Start(ISceneProvider scenes, int level, out string? problem)
    {
        problem = null;
        if (!scenes.HasScene("Game"))
        {
            problem = "this build has no \"Game\" scene";
            return null;
        }
        var engine = new GameEngine(new EngineOptions { LogToConsole = false, Seed = 8 }, scenes);
        Dalga.Game.GameAssembly.PrepareEngine(engine);
        // What the level page writes when the player picks a level the store has unlocked.
        engine.Prefs.SetInt(SaveKeys.LevelButton, level);
        engine.Prefs.SetInt(SaveKeys.Level, level);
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

    /// <summary>
    /// A replay of the level with its ghost: the level is first played to its result without drawing, on the same
    /// store and at the same tier, so the run kept as the ghost is the course the same helm sails again, and the
    /// ghost is in view all the while. Null (with the reason) when the first run does not finish.
    /// </summary>
    public static GameEngine? StartReplay(ISceneProvider scenes, int level, out string? problem)
    {
        var engine = Start(scenes, level, out problem);
        if (engine is null) return null;
        var result = engine.ActiveScene?.Find("/Canvas/oyunbittiPanel");
        for (int i = 0; i < 60 * 300 && result is { ActiveSelf: false }; i++) engine.RunFrame(1f / 60f);
        if (result is not { ActiveSelf: true })
        {
            problem = "its first run did not reach the result";
            engine.Dispose();
            return null;
        }
        if (!engine.LoadSceneNow("Game"))
        {
            problem = "the scene \"Game\" does not load again";
            engine.Dispose();
            return null;
        }
        var pilot = Autopilot.For(engine);
        pilot.PressEndPanels = false;
        pilot.Enabled = true;
        return engine;
    }

    /// <summary>Whether the replay's ghost is sailing and drawn, and how far from the boat.</summary>
    public static string DescribeGhost(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var ghost = scene?.Find("/Ghost")?.GetComponent<Dalga.Game.records.GhostBoat>();
        var model = scene?.Find("/Ghost/Model");
        var boat = scene?.Find("/Racer");
        if (ghost?.Run is null || model is not { ActiveInHierarchy: true } || boat is null) return "no ghost sailing";
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"its ghost sailing {Vector3.Distance(model.Transform.Position, boat.Transform.Position):0.0} m from the boat");
    }

    /// <summary>
    /// Level 21 at its busiest: the run to the submarine with the second patrol boat joined, both boats ahead
    /// and closing, the submarine in view. The level reaches it only after minutes of play, so it is set up
    /// directly; the positions leave the boats far enough apart that nobody is caught while it is measured.
    /// Null when the scene has it all, else what is missing.
    /// </summary>
    public static string? StageBusiest(GameEngine engine)
    {
        // The mission's start puts the boat at the level's opening and switches its sections: it runs first.
        for (int i = 0; i < 3; i++) engine.RunFrame(1f / 60f);
        var scene = engine.ActiveScene;
        if (scene is null) return "no scene";
        var racer = scene.Find("/Racer");
        var first = scene.Find("/Leveller/Level21/Takip");
        var second = scene.Find("/Leveller/Level21/Takip2");
        var opening = scene.Find("/Leveller/Level21/Kısım211");
        var last = scene.Find("/Leveller/Level21/Kısım214");
        if (racer is null || first is null || second is null || opening is null || last is null) return "level 21's boats or sections are not in the scene";
        opening.SetActive(false);
        last.SetActive(true);
        second.SetActive(true);
        Place(racer, new Vector3(-700, 1, -300), 0);
        Place(first, new Vector3(-560, 0, 330), 200);
        Place(second, new Vector3(-860, 0, 300), 160);
        return null;
    }

    /// <summary>Distances from the player's boat to both patrol boats and the submarine, for the report.</summary>
    public static string DescribeBusiest(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        var racer = scene?.Find("/Racer")?.Transform.Position;
        if (racer is null) return "";
        string Distance(string path) => scene!.Find(path) is { ActiveInHierarchy: true } g
            ? Vector3.Distance(racer.Value, g.Transform.Position).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " m"
            : "not in play";
        return $"patrol boats at {Distance("/Leveller/Level21/Takip")} and {Distance("/Leveller/Level21/Takip2")}, submarine at {Distance("/Leveller/Level21/Kısım214/Submarine")}";
    }

    static void Place(GameObject go, Vector3 position, float yaw)
    {
        var heading = FloatMath.Euler(new Vector3(0, yaw, 0));
        if (go.GetComponent<Rigidbody>() is { } body) body.Teleport(position, heading);
        else go.Transform.SetPositionAndRotation(position, heading);
    }
}
