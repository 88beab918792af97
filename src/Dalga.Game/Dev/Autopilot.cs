using Dalga.Packages.AdNetwork;
using Dalga.Packages.Ships;

namespace Dalga.Game.Dev;

/// <summary>
/// Plays the mission scene the way a player would, for scripts and play-through tests: it picks the active goal
/// volume the mission reacts to, plans a way to it over the water grid, and drives the boat only through the
/// throttle and steering input, so the boat's own physics, the land and the on-screen controls' gate all
/// apply. It presses the button of a panel that opens (the identity panel's yes, later the result panel's next
/// or the failed panel's retry) and lets an advertisement on screen play to its end.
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
    readonly List<Collider> _volumes = new();
    readonly List<PanelPress> _presses = new();
    readonly NavPath _path = new();
    PathFinder? _finder;
    Scene? _scanned;
    Collider? _goal;
    int _corner;
    float _replanIn;
    float _stuckFor, _reverseFor;
    Vector2 _checkpoint;
    float _panelOpenFor;
    int _pressed;
    GameObject? _openPanel;
    string? _problem;
    bool _enabled;

    Autopilot(GameEngine engine)
    {
        _engine = engine;
        // What to press, in order of precedence: a panel that asks wins over one that reports.
        _presses.Add(new PanelPress("KimlikPanel4", "KimlikPanelEvet", 0.4f, PressKind.Answer));
        _presses.Add(new PanelPress("oyunbittiPanel", "X2ButtonADS", 1f, PressKind.Doubling));
        _presses.Add(new PanelPress("oyunbittiPanel", "Next", 3f, PressKind.End));
        _presses.Add(new PanelPress("FailedPanel", "ADSOyunTekrar", 3f, PressKind.End));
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
            _goal = null;
            if (!value)
            {
                _engine.Input.ScriptThrottle = null;
                _engine.Input.ScriptSteer = null;
            }
        }
    }

    /// <summary>
    /// Whether the result panel's next button and the failed panel's retry are pressed too (true); off, the
    /// autopilot stops at the end of a level and leaves the panel as it is.
    /// </summary>
    public bool PressEndPanels { get; set; } = true;

    /// <summary>Whether the result panel's doubling button is pressed (and its rewarded ad watched) before moving on.</summary>
    public bool TakeDoubling { get; set; }

    /// <summary>The volume driven at now, if any.</summary>
    public Collider? Goal => _goal;

    /// <summary>Why the current goal is not driven at (it lies on land, no water leads there), or null.</summary>
    public string? Problem => _problem;

    /// <summary>Corners of the planned way to the goal, the next one first.</summary>
    public int CornersLeft => _goal is null ? 0 : _path.Count - _corner;

    public void BeginFrame()
    {
        if (!_enabled) return;
        // An advertisement on screen pauses the game; let it run to its end as a patient player would.
        var ads = _engine.GetSystem<AdNetwork>();
        if (ads?.Showing is not null && ads.ShowingElapsed >= 0.5) ads.FinishShowing();
    }

    public void OnSceneLoaded(Scene scene)
    {
        _scanned = null;
        _goal = null;
        _finder = null;
        _problem = null;
        _openPanel = null;
    }

    public void OnSceneUnloaded(Scene scene) => OnSceneLoaded(scene);

    public void FixedStep(float dt)
    {
        if (!_enabled) return;
        var scene = _engine.ActiveScene;
        var ship = ActiveVehicle.Of(scene);
        if (scene is null || ship is null || !ship.IsActiveAndEnabled)
        {
            Hold();
            return;
        }
        if (_scanned != scene) Scan(scene);

        if (_goal is null || !IsLiveGoal(_goal) || _replanIn <= 0f)
        {
            ChooseGoal(scene, ship);
            _replanIn = 8f;
        }
        _replanIn -= dt;
        if (_goal is null || _problem is not null)
        {
            Hold();
            return;
        }
        Drive(ship, dt);
    }

    public void LateFrame()
    {
        if (!_enabled || _engine.ActiveScene is not { } scene) return;
        if (_scanned != scene) Scan(scene);
        // Only the first open panel is answered, each of its buttons once per opening, in order and in time.
        GameObject? open = null;
        for (int i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            if (p.Panel is not { IsAlive: true } panel || !panel.ActiveInHierarchy) continue;
            if (p.Kind == PressKind.End && !PressEndPanels) continue;
            if (p.Kind == PressKind.Doubling && !TakeDoubling) continue;
            if (open is null)
            {
                open = panel;
                if (_openPanel != panel) { _openPanel = panel; _panelOpenFor = 0f; _pressed = 0; }
                _panelOpenFor += _engine.Time.UnscaledDeltaTime;
            }
            else if (panel != open) break;
            if ((_pressed & (1 << i)) != 0) continue;
            if (_panelOpenFor < p.After) break;
            if (p.Button is { IsAlive: true } b && b.ActiveInHierarchy && b.GetComponent<Button>() is { Interactable: true, Enabled: true } button)
            {
                _pressed |= 1 << i;
                button.Press();
            }
            break;
        }
        if (open is null) _openPanel = null;
    }

    void Hold()
    {
        _engine.Input.ScriptThrottle = 0f;
        _engine.Input.ScriptSteer = 0f;
    }

    // Volumes and panels are looked up once per scene: the scene's objects only switch on and off.
    void Scan(Scene scene)
    {
        _scanned = scene;
        _volumes.Clear();
        foreach (var c in scene.FindComponents<Collider>())
            if (c.IsTrigger && IsGoalTag(c.GameObject.Tag)) _volumes.Add(c);
        for (int i = 0; i < _presses.Count; i++)
        {
            var p = _presses[i];
            var panel = FindByName(scene, p.PanelName);
            _presses[i] = p with { Panel = panel, Button = panel is null ? null : FindBelow(panel.Transform, p.ButtonName) };
        }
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

    static GameObject? FindByName(Scene scene, string name)
    {
        foreach (var root in scene.RootObjects)
            if (FindBelow(root.Transform, name) is { } go) return go;
        return null;
    }

    static GameObject? FindBelow(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
            if (FindBelow(c, name) is { } go) return go;
        return null;
    }

    static bool IsLiveGoal(Collider c) => c.IsAlive && c.Enabled && c.GameObject.ActiveInHierarchy;

    void ChooseGoal(Scene scene, ShipController ship)
    {
        var at = ship.Transform.Position;
        Collider? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var c in _volumes)
        {
            if (!IsLiveGoal(c)) continue;
            var centre = c.Bounds.Center;
            float d = Vector2.DistanceSquared(new Vector2(at.X, at.Z), new Vector2(centre.X, centre.Z));
            if (d < bestD) { bestD = d; best = c; }
        }
        _goal = best;
        if (best is null) return;
        Plan(scene, ship, best);
    }

    void Plan(Scene scene, ShipController ship, Collider goal)
    {
        _path.Clear();
        _corner = 0;
        var grid = NavigationSystem.For(_engine).GetGrid(scene);
        var at = ship.Transform.Position;
        var bounds = goal.Bounds;
        var target = new Vector2(bounds.Center.X, bounds.Center.Z);
        if (grid is null)
        {
            _path.Add(target);
            _problem = null;
            return;
        }
        if (!ReachableWater(grid, goal))
        {
            Report($"cannot reach {goal.GameObject.Path} (tag \"{goal.GameObject.Tag}\") at ({bounds.Center.X:0}, {bounds.Center.Z:0}): no open water touches it");
            return;
        }
        if (_finder is null || _finder.Grid != grid) _finder = new PathFinder(grid);
        var from = new Vector2(at.X, at.Z);
        var entry = OpenPoint(grid, goal);
        // A gate is driven through along its axis: line up in front of it first, then aim beyond it.
        bool lineUp = Gate(goal, from, out var before, out var beyond)
                      && !LinedUp(ship, from, entry, beyond)
                      && grid.Clearance(before.X, before.Y) >= PlanRadius && grid.IsSegmentClear(before, beyond, BoatRadius);
        var result = _finder.FindPath(from, lineUp ? before : entry, PlanRadius, _path);
        if (result != PathResult.Complete)
        {
            _path.Clear();
            Report($"cannot reach {goal.GameObject.Path} (tag \"{goal.GameObject.Tag}\") at ({bounds.Center.X:0}, {bounds.Center.Z:0}): no way there by water");
            return;
        }
        if (lineUp)
        {
            _path.Add(entry);
            _path.Add(beyond);
        }
        _problem = null;
    }

    void Report(string problem)
    {
        if (problem == _problem) return;
        _problem = problem;
        _engine.Log.Write("Autopilot: " + problem);
    }

    const float ApproachDistance = 70f;

    // Already on the run through the gate: close to it, ahead of the boat, and the boat roughly on its line.
    static bool LinedUp(ShipController ship, Vector2 from, Vector2 entry, Vector2 beyond)
    {
        if (Vector2.Distance(from, entry) > ApproachDistance * 1.3f) return false;
        var f = ship.Transform.Forward;
        var heading = new Vector2(f.X, f.Z);
        var run = Vector2.Normalize(beyond - entry);
        var toEntry = entry - from;
        return Vector2.Dot(heading, run) > 0.6f && Vector2.Dot(toEntry, run) > 0f;
    }

    // The two ends of the straight run through a box volume along its own forward axis, the near one first.
    static bool Gate(Collider goal, Vector2 from, out Vector2 before, out Vector2 beyond)
    {
        before = beyond = default;
        if (goal is not BoxCollider) return false;
        var c3 = goal.Bounds.Center;
        var c = new Vector2(c3.X, c3.Z);
        var f3 = goal.Transform.Forward;
        var axis = new Vector2(f3.X, f3.Z);
        if (axis.LengthSquared() < 1e-6f) return false;
        axis = Vector2.Normalize(axis);
        float side = Vector2.Dot(from - c, axis) >= 0 ? 1f : -1f;
        before = c + axis * side * ApproachDistance;
        beyond = c - axis * side * 20f;
        return true;
    }

    // The point of the volume with the most water round it, so the boat aims at where it can enter.
    static Vector2 OpenPoint(NavGrid grid, Collider goal)
    {
        var b = goal.Bounds;
        var centre = new Vector2(b.Center.X, b.Center.Z);
        if (grid.Clearance(centre.X, centre.Y) >= BoatRadius) return centre;
        Vector2 best = centre;
        float bestC = -1f;
        const int N = 8;
        for (int i = 0; i <= N; i++)
            for (int j = 0; j <= N; j++)
            {
                var p = new Vector2(b.Min.X + (b.Max.X - b.Min.X) * i / N, b.Min.Z + (b.Max.Z - b.Min.Z) * j / N);
                if (!goal.OverlapsCylinder(new Vector3(p.X, b.Center.Y, p.Y), 0.1f, 50f)) continue;
                float c = grid.Clearance(p.X, p.Y);
                if (c > bestC) { bestC = c; best = p; }
            }
        return best;
    }

    // A volume counts as reachable when some point inside it has room for the boat.
    static bool ReachableWater(NavGrid grid, Collider goal)
    {
        var b = goal.Bounds;
        const int N = 8;
        for (int i = 0; i <= N; i++)
            for (int j = 0; j <= N; j++)
            {
                float x = b.Min.X + (b.Max.X - b.Min.X) * i / N, z = b.Min.Z + (b.Max.Z - b.Min.Z) * j / N;
                if (grid.Clearance(x, z) < BoatRadius) continue;
                if (goal.OverlapsCylinder(new Vector3(x, b.Center.Y, z), 0.1f, 50f)) return true;
            }
        return false;
    }

    void Drive(ShipController ship, float dt)
    {
        var pos3 = ship.Transform.Position;
        var pos = new Vector2(pos3.X, pos3.Z);
        // A corner is done when the boat is near it or has gone past it towards the next one.
        while (_corner < _path.Count - 1
               && (Vector2.Distance(pos, _path[_corner]) < 12f
                   || Vector2.Dot(pos - _path[_corner], _path[_corner + 1] - _path[_corner]) > 0f))
            _corner++;
        if (_path.Count == 0) { Hold(); return; }
        var aim = _path[_corner];
        var to = aim - pos;
        var fwd = ship.Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float wanted = MathF.Atan2(to.X, to.Y);
        float error = WrapAngle(wanted - heading) * FloatMath.Rad2Deg;

        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            _engine.Input.ScriptThrottle = -1f;
            _engine.Input.ScriptSteer = error > 0 ? -1f : 1f;
            return;
        }

        // Steer on the heading error, and ease off the throttle for a sharp turn so the boat turns short.
        float yawRate = (ship.Body?.AngularVelocity.Y ?? 0f) * FloatMath.Rad2Deg;
        float steer = Math.Clamp(error / 25f - yawRate / 90f, -1f, 1f);
        float dist = to.Length();
        // A point inside the circle the boat turns on can never be reached by turning harder: run straight
        // until it lies outside, then turn onto it.
        float radius = 18f + 1.2f * ship.Speed;
        var side = new Vector2(fwd.Z, -fwd.X) * MathF.Sign(error);
        if (ship.Speed > 6f && MathF.Abs(error) > 20f && Vector2.Distance(aim, pos + side * radius) < radius * 0.95f) steer = 0f;
        float throttle = MathF.Abs(error) > 70f ? 0.5f : MathF.Abs(error) > 30f && dist < 60f ? 0.7f : 1f;
        _engine.Input.ScriptThrottle = throttle;
        _engine.Input.ScriptSteer = steer;

        // A boat that makes no headway (pressed against a shore, scraping along it) backs off and tries again.
        _stuckFor += dt;
        if (_stuckFor >= 3f)
        {
            bool noHeadway = ship.InControl && Vector2.Distance(pos, _checkpoint) < 8f;
            _stuckFor = 0f;
            _checkpoint = pos;
            if (noHeadway)
            {
                _reverseFor = 2f;
                _replanIn = 2f;
            }
        }
    }

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    enum PressKind { Answer, Doubling, End }

    readonly record struct PanelPress(string PanelName, string ButtonName, float After, PressKind Kind)
    {
        public GameObject? Panel { get; init; }
        public GameObject? Button { get; init; }
    }
}
