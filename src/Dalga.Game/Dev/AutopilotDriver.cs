using Dalga.Packages.Ships;

namespace Dalga.Game.Dev;

/// <summary>
/// The autopilot's hands on the helm: it picks the nearest active goal volume the mission reacts to, plans a way
/// to it over the water grid and drives the boat only through the throttle and steering input, so the boat's
/// own physics, the land and the on-screen controls' gate all apply. Like a player it comes off the throttle
/// where a goal lies inside the circle the boat turns on, so a faster boat does not orbit its goal.
/// In the clumsy style it sees the world 0.3 s late, its steering wanders (seeded, so a run repeats) and it
/// makes no line-up for gates: it heads for the next corner of the way to the goal the minimap shows.
/// </summary>
internal sealed class AutopilotDriver
{
    /// <summary>How late a newcomer's hands follow what the eyes saw.</summary>
    public const float ClumsyReaction = 0.3f;

    const float ApproachDistance = 70f;

    readonly GameEngine _engine;
    readonly List<Collider> _volumes = new();
    readonly NavPath _path = new();
    PathFinder? _finder;
    Scene? _scanned;
    Collider? _goal;
    int _corner;
    float _replanIn;
    bool _mustReplan;
    Vector2 _planFrom;
    int _orbitCorner = -1;
    float _turned, _straightFor;
    float _stuckFor, _reverseFor;
    Vector2 _checkpoint;
    string? _problem;
    NavGrid? _grid;
    int _turnSide;

    // The clumsy hands: commands wait in a queue as long as the reaction takes; the wobble is a slow random walk.
    readonly Queue<(float Throttle, float Steer)> _late = new();
    System.Random _noise = new(1);
    float _wobble;

    public AutopilotDriver(GameEngine engine) => _engine = engine;

    public AutopilotStyle Style { get; set; }

    public int Seed { get; set; } = 1;

    public Collider? Goal => _goal;

    public string? Problem => _problem;

    public int CornersLeft => _goal is null ? 0 : _path.Count - _corner;

    public void Reset()
    {
        _scanned = null;
        _goal = null;
        _finder = null;
        _problem = null;
        _grid = null;
        _turnSide = 0;
        _mustReplan = false;
        _orbitCorner = -1;
        _turned = _straightFor = 0f;
        _late.Clear();
        _noise = new System.Random(Seed);
        _wobble = 0f;
    }

    public void Step(float dt)
    {
        var scene = _engine.ActiveScene;
        var ship = ActiveVehicle.Of(scene);
        if (scene is null || ship is null || !ship.IsActiveAndEnabled)
        {
            Hold();
            return;
        }
        if (_scanned != scene) Scan(scene);

        // A way once chosen is kept while the boat follows it: planning afresh from a moving boat can pick the
        // other side of an island each time and send it back and forth. Backing off a shore asks for a new way.
        if (_goal is null || !IsLiveGoal(_goal) || _replanIn <= 0f && (_mustReplan || OffCourse(ship)))
        {
            _mustReplan = false;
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

    // Far from the leg it is on: pushed aside, or carried wide of a corner.
    bool OffCourse(ShipController ship)
    {
        if (_path.Count == 0) return true;
        var p3 = ship.Transform.Position;
        var p = new Vector2(p3.X, p3.Z);
        var b = _path[Math.Min(_corner, _path.Count - 1)];
        var a = _corner > 0 ? _path[_corner - 1] : _planFrom;
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-4f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) > 60f;
    }

    public void Hold()
    {
        _engine.Input.ScriptThrottle = 0f;
        _engine.Input.ScriptSteer = 0f;
    }

    void Scan(Scene scene)
    {
        _scanned = scene;
        _volumes.Clear();
        foreach (var c in scene.FindComponents<Collider>())
            if (c.IsTrigger && Autopilot.IsGoalTag(c.GameObject.Tag)) _volumes.Add(c);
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
        _grid = grid;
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
        _planFrom = from;
        var entry = OpenPoint(grid, goal);
        // A gate is driven through along its axis: line up in front of it first, then aim beyond it. A newcomer
        // just heads for the gate and turns through it as best the boat allows.
        bool gate = Gate(goal, from, out var before, out var beyond);
        bool lineUp = Style == AutopilotStyle.Careful && gate
                      && !LinedUp(ship, from, entry, beyond)
                      && grid.Clearance(before.X, before.Y) >= Autopilot.PlanRadius && grid.IsSegmentClear(before, beyond, Autopilot.BoatRadius);
        var result = _finder.FindPath(from, lineUp ? before : entry, Autopilot.PlanRadius, _path);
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
        if (grid.Clearance(centre.X, centre.Y) >= Autopilot.BoatRadius) return centre;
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
                if (grid.Clearance(x, z) < Autopilot.BoatRadius) continue;
                if (goal.OverlapsCylinder(new Vector3(x, b.Center.Y, z), 0.1f, 50f)) return true;
            }
        return false;
    }

    void Drive(ShipController ship, float dt)
    {
        bool clumsy = Style == AutopilotStyle.Clumsy;
        var pos3 = ship.Transform.Position;
        var pos = new Vector2(pos3.X, pos3.Z);
        // A corner is done when the boat is near it or, for a practised eye, has gone past it towards the next one.
        while (_corner < _path.Count - 1
               && (Vector2.Distance(pos, _path[_corner]) < (clumsy ? 20f : 12f)
                   || !clumsy && Vector2.Dot(pos - _path[_corner], _path[_corner + 1] - _path[_corner]) > 0f))
            _corner++;
        if (_path.Count == 0) { Hold(); return; }
        if (_corner != _orbitCorner) { _orbitCorner = _corner; _turned = 0f; }
        var aim = _path[_corner];
        var to = aim - pos;
        var fwd = ship.Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float wanted = MathF.Atan2(to.X, to.Y);
        float error = WrapAngle(wanted - heading) * FloatMath.Rad2Deg;

        float throttle, steer;
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            throttle = -1f;
            steer = error > 0 ? -1f : 1f;
        }
        else
        {
            // A turn to a goal behind the boat goes the way that has water for it, held until the bow comes round.
            if (MathF.Abs(error) > 100f && _grid is { } grid)
            {
                if (_turnSide == 0) _turnSide = RoomierSide(grid, pos, fwd, 18f + 1.2f * MathF.Min(ship.Speed, 8f), error);
                if (MathF.Sign(error) != _turnSide) error = _turnSide * (360f - MathF.Abs(error));
            }
            else if (MathF.Abs(error) < 80f) _turnSide = 0;
            // Steer on the heading error, damped by the turn already under way.
            float yawRate = (ship.Body?.AngularVelocity.Y ?? 0f) * FloatMath.Rad2Deg;
            steer = Math.Clamp(error / 25f - yawRate / 90f, -1f, 1f);
            float dist = to.Length();
            bool last = _corner == _path.Count - 1;
            float radius = TurnRadius(ship);
            var side = new Vector2(fwd.Z, -fwd.X) * MathF.Sign(error);
            bool inside = MathF.Abs(error) > 20f && Vector2.Distance(aim, pos + side * radius) < radius * 0.95f;
            // A goal behind the boat is a turn about: a player brakes for it rather than swinging round at speed.
            throttle = MathF.Abs(error) > 100f && ship.Speed > 8f ? 0.15f
                : MathF.Abs(error) > 70f ? 0.5f : MathF.Abs(error) > 30f && dist < 60f ? 0.7f : 1f;
            if (inside && ship.Speed > 6f)
            {
                // A point inside the turning circle is never reached by turning harder: a player comes off the
                // throttle so the boat turns shorter, rather than running on at full speed round a wide loop;
                // still inside once slow, the boat runs straight out and turns back onto it.
                if (ship.Speed > 10f) throttle = 0.15f;
                else steer = 0f;
            }
            else if (last && MathF.Abs(error) > 12f && dist < 2.5f * radius)
            {
                // Coming up on the goal off the bow: ease off so the turn onto it closes before the boat runs past.
                throttle = MathF.Min(throttle, MathF.Abs(error) > 45f ? 0.35f : 0.6f);
            }
        }

        // A full circle round the same corner without reaching it is an orbit: run straight out of it, then come back.
        _turned += MathF.Abs((ship.Body?.AngularVelocity.Y ?? 0f) * FloatMath.Rad2Deg) * dt;
        if (_turned > 400f) { _turned = 0f; _straightFor = 2.5f; }
        if (_straightFor > 0f && _reverseFor <= 0f)
        {
            _straightFor -= dt;
            steer = 0f;
            throttle = 0.7f;
        }

        if (clumsy)
        {
            // The hands wander a little around what they mean to do and act on what the eyes saw a moment ago.
            _wobble += (-_wobble * 2f + (float)(_noise.NextDouble() * 2 - 1) * 4f) * dt;
            steer = Math.Clamp(steer + _wobble, -1f, 1f);
            _late.Enqueue((throttle, steer));
            int due = (int)MathF.Round(ClumsyReaction / MathF.Max(dt, 1e-4f));
            if (_late.Count > due) (throttle, steer) = _late.Dequeue();
            else (throttle, steer) = (0f, 0f);
        }
        _engine.Input.ScriptThrottle = throttle;
        _engine.Input.ScriptSteer = steer;

        if (_reverseFor > 0f) return;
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
                _mustReplan = true;
            }
        }
    }

    // The side (the sign of a heading error) whose turning circle keeps the most water between the boat and land.
    static int RoomierSide(NavGrid grid, Vector2 pos, Vector3 fwd, float radius, float error)
    {
        var ahead = new Vector2(fwd.X, fwd.Z);
        int shortWay = MathF.Sign(error);
        float shortRoom = CircleRoom(grid, pos, ahead, radius, shortWay);
        // The long way round costs most of a circle: only land on the short way's circle is worth that.
        if (shortRoom >= Autopilot.PlanRadius) return shortWay;
        return CircleRoom(grid, pos, ahead, radius, -shortWay) > shortRoom ? -shortWay : shortWay;
    }

    // The least room from land along the half circle the boat would turn on to that side.
    static float CircleRoom(NavGrid grid, Vector2 pos, Vector2 ahead, float radius, int side)
    {
        // A positive error turns the bow to starboard, towards +X when heading +Z.
        var toCentre = new Vector2(ahead.Y, -ahead.X) * side;
        var centre = pos + toCentre * radius;
        float least = float.PositiveInfinity;
        for (int k = 1; k <= 6; k++)
        {
            float a = k * MathF.PI / 6f;
            var p = centre - toCentre * radius * MathF.Cos(a) + ahead * radius * MathF.Sin(a);
            least = MathF.Min(least, grid.Clearance(p.X, p.Y));
        }
        return least;
    }

    // The circle the boat turns on at full rudder grows with its speed.
    static float TurnRadius(ShipController ship) => 18f + 1.2f * ship.Speed;

    static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }
}
