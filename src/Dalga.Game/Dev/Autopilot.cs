namespace Dalga.Game.Dev;

/// <summary>
/// Plays the mission scene the way a player would, for scripts and play-through tests: its driver steers the real
/// boat by throttle and rudder to each goal in turn (<see cref="AutopilotDriver"/>), and its panel hands answer
/// the panels that open and wait out advertisements (<see cref="AutopilotPanels"/>). The <see cref="Style"/> says
/// whether it drives as a practised player or as a newcomer.
/// A goal that no water reaches is not driven at: <see cref="Problem"/> says which one and why.
/// </summary>
public sealed class Autopilot : IEngineSystem
{
    /// <summary>Tags of the volumes the mission reacts to, and the free-play course's rings.</summary>
    [Content.TestedTags]
    public static readonly IReadOnlyList<string> GoalTags = new[]
    {
        "Son1", "Son2", "Son3", "Canta", "CantaBirak", "SubmarineGiris", "21SonPanel", "Halka",
    };

    /// <summary>Room a boat needs to float: half its beam and a little.</summary>
    public const float BoatRadius = 3f;

    /// <summary>Room the plan keeps from land: the hull's half length and the corners the boat cuts.</summary>
    public const float PlanRadius = 8f;

    readonly GameEngine _engine;
    readonly AutopilotDriver _driver;
    readonly AutopilotPanels _panels;
    bool _enabled;

    Autopilot(GameEngine engine)
    {
        _engine = engine;
        _driver = new AutopilotDriver(engine);
        _panels = new AutopilotPanels(engine);
    }

    /// <summary>The engine's autopilot, added on first use; it starts switched off.</summary>
    public static Autopilot For(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSystem(static e => new Autopilot(e));
    }

    /// <summary>Whether the autopilot drives. Switching it off hands the helm back to the devices.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _driver.Reset();
            if (!value)
            {
                _engine.Input.ScriptThrottle = null;
                _engine.Input.ScriptSteer = null;
            }
        }
    }

    /// <summary>How it drives: a practised player (the default) or a newcomer.</summary>
    public AutopilotStyle Style
    {
        get => _driver.Style;
        set { _driver.Style = value; _driver.Reset(); }
    }

    /// <summary>Seed of the clumsy style's unsteady hands; the same seed drives the same way.</summary>
    public int Seed
    {
        get => _driver.Seed;
        set { _driver.Seed = value; _driver.Reset(); }
    }

    /// <summary>
    /// Whether the result panel's next button and the failed panel's retry are pressed too (true); off, the
    /// autopilot stops at the end of a level and leaves the panel as it is.
    /// </summary>
    public bool PressEndPanels { get => _panels.PressEndPanels; set => _panels.PressEndPanels = value; }

    /// <summary>Whether the result panel's doubling button is pressed (and its rewarded ad watched) before moving on.</summary>
    public bool TakeDoubling { get => _panels.TakeDoubling; set => _panels.TakeDoubling = value; }

    /// <summary>
    /// Off (the default), an advertisement on screen is watched to its end as a patient player would; on, it is
    /// ended after half a second, for tests and scripts that play many levels and are not about the ads.
    /// </summary>
    public bool FastAds { get => _panels.FastAds; set => _panels.FastAds = value; }

    /// <summary>The volume driven at now, if any.</summary>
    public Collider? Goal => _driver.Goal;

    /// <summary>Why the current goal is not driven at (it lies on land, no water leads there), or null.</summary>
    public string? Problem => _driver.Problem;

    /// <summary>Corners of the planned way to the goal, the next one first.</summary>
    public int CornersLeft => _driver.CornersLeft;

    public void BeginFrame()
    {
        if (_enabled) _panels.WatchAds();
    }

    public void OnSceneLoaded(Scene scene)
    {
        _driver.Reset();
        _panels.Reset();
    }

    public void OnSceneUnloaded(Scene scene) => OnSceneLoaded(scene);

    public void FixedStep(float dt)
    {
        if (_enabled) _driver.Step(dt);
    }

    public void LateFrame()
    {
        if (_enabled) _panels.Press();
    }

    /// <summary>Whether the mission (or the free-play course) reacts to a volume with this tag.</summary>
    public static bool IsGoalTag(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return false;
        foreach (var t in GoalTags) if (tag == t) return true;
        // "5Canta", "82Canta", "12CantaBirak": a level number, an optional second-pickup digit, then the kind.
        int i = 0;
        while (i < tag.Length && char.IsAsciiDigit(tag[i])) i++;
        if (i == 0) return false;
        var rest = tag.AsSpan(i);
        return rest.SequenceEqual("Canta") || rest.SequenceEqual("CantaBirak");
    }
}
