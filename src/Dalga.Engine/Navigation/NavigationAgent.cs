using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Navigation;

/// <summary>
/// Moves its object over the water to a destination, around the land of the scene. It handles like a boat:
/// it only moves along its heading, turns at most <see cref="AngularSpeed"/> degrees a second, throttles back
/// for sharp turns and brakes to arrive. It never moves onto land or closer to it than <see cref="Radius"/>.
/// The destination may be set every frame: a new search runs only when the old route cannot simply be
/// bent to the new end point, and then no more often than every <see cref="ReplanInterval"/> seconds.
/// A destination that moves is led, so a chaser heads for where its quarry is going.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    readonly NavPath _path = new();
    NavigationSystem? _system;
    Rigidbody? _body;

    Vector3 _destination;
    bool _hasDestination;
    Vector2 _pathGoal;
    bool _hasPath;
    bool _needsSearch;
    double _lastSearchTime = double.NegativeInfinity;
    double _lastShortcutTime;
    int _corner;
    Vector2 _segmentStart;

    Vector2 _lastDestSample;
    bool _destSampled;
    Vector2 _destVelocity;
    float _sinceDestMoved;

    // A destination renewed by a frame loop at 4 frames a second or more still counts as moving.
    const float DestinationStillAfter = 0.25f;

    float _speedNow;
    float _blockedTime;
    Vector3 _velocity;
    float _remaining;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Speed gained or shed per second.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Fastest turn in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>The agent stops this far short of its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>How far the hull reaches from the object's centre; the agent keeps this far from land.</summary>
    public float Radius { get; set; } = 1.5f;

    /// <summary>Slows down to arrive rather than running past the destination.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Holds the agent where it is (it slows to a stop) while keeping its destination.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Heads for where a moving destination is going rather than where it is.</summary>
    public bool LeadMovingDestination { get; set; } = true;

    /// <summary>The farthest a moving destination is led, in seconds.</summary>
    public float MaxLeadTime { get; set; } = Pursuit.DefaultMaxLeadTime;

    /// <summary>Shortest time between two full route searches of this agent.</summary>
    public float ReplanInterval { get; set; } = 0.25f;

    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _hasDestination = true;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        return true;
    }

    /// <summary>Forgets the destination and the route; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _hasPath = false;
        _needsSearch = false;
        _path.Clear();
        _destSampled = false;
        _destVelocity = Vector2.Zero;
    }

    /// <summary>Moves the agent at once (no land check), forgetting its route and speed.</summary>
    public void Warp(Vector3 position)
    {
        if (_body is not null) _body.Teleport(position);
        else Transform.Position = position;
        _speedNow = 0;
        _velocity = Vector3.Zero;
        _hasPath = false;
        _path.Clear();
    }

    public Vector3 Velocity => _velocity;
    public bool HasPath => _hasPath && _path.Count > 0;

    /// <summary>A full search is wanted and has not run yet.</summary>
    public bool PathPending => _needsSearch;

    /// <summary>Length of the route still ahead, to its end point; 0 without a route.</summary>
    public float RemainingDistance => HasPath ? _remaining : 0f;

    /// <summary>Where the route ends now (the destination, led when it moves, or the open water nearest to it).</summary>
    public Vector3 PathEnd => HasPath ? new Vector3(_path[_path.Count - 1].X, Transform.Position.Y, _path[_path.Count - 1].Y) : Transform.Position;

    public int PathCornerCount => HasPath ? _path.Count - _corner : 0;

    /// <summary>The route's corners ahead of the agent, the next one first.</summary>
    public Vector3 GetPathCorner(int index)
    {
        var c = _path[_corner + index];
        return new Vector3(c.X, Transform.Position.Y, c.Y);
    }

    /// <summary>The destination's velocity as the agent has estimated it from the destination's movement.</summary>
    public Vector3 DestinationVelocity => new(_destVelocity.X, 0, _destVelocity.Y);

    internal override void InternalActivated()
    {
        var engine = GameObject.Scene?.Engine ?? GameEngine.Current;
        if (engine is null) return;
        _system = NavigationSystem.For(engine);
        _body = GameObject.GetComponent<Rigidbody>();
        _system.Register(this);
    }

    internal override void InternalDeactivated()
    {
        _system?.Unregister(this);
        _speedNow = 0;
        _velocity = Vector3.Zero;
    }

    internal override void InternalDestroy() => _system?.Unregister(this);

    internal void OnGridChanged()
    {
        if (_hasDestination) _needsSearch = true;
        _hasPath = false;
    }

    // One fixed step: follow the destination, keep the route fresh, then steer and move.
    internal void Step(float dt)
    {
        if (dt <= 0 || _system is null) return;
        var grid = _system.GetGrid(GameObject.Scene);
        var t = Transform;
        var pos3 = t.Position;
        var rot = t.Rotation;
        var pos = new Vector2(pos3.X, pos3.Z);
        double now = _system.Engine.Time.FixedTimeAsDouble;

        if (_body is not null)
        {
            _body.PreviousPosition = pos3;
            _body.PreviousRotation = rot;
        }

        SampleDestination(dt);

        float yaw = YawOf(rot);
        float targetSpeed = 0f;
        if (_hasDestination && !IsStopped)
        {
            var goal = Goal(pos);
            UpdateRoute(grid, pos, goal, now);
            if (HasPath) targetSpeed = Steer(grid, pos, dt, ref yaw);
        }

        float rate = targetSpeed < _speedNow ? Acceleration * 1.5f : Acceleration;
        _speedNow = FloatMath.MoveTowards(_speedNow, MathF.Max(0f, targetSpeed), MathF.Max(0f, rate) * dt);

        var heading = new Vector2(MathF.Sin(yaw * FloatMath.Deg2Rad), MathF.Cos(yaw * FloatMath.Deg2Rad));
        var next = pos + heading * (_speedNow * dt);
        if (grid is not null && _speedNow > 0 && !MayMove(grid, pos, next))
        {
            var half = pos + heading * (_speedNow * dt * 0.5f);
            if (MayMove(grid, pos, half)) next = half;
            else
            {
                next = pos;
                _speedNow = 0;
                _blockedTime += dt;
                // Stuck against the shore: the route no longer fits, so look for another soon.
                if (_blockedTime > 0.75f) { _needsSearch = true; _blockedTime = 0; }
            }
        }
        else _blockedTime = 0;

        var moved = next - pos;
        _velocity = dt > 0 ? new Vector3(moved.X, 0, moved.Y) / dt : Vector3.Zero;
        t.SetPositionAndRotation(new Vector3(next.X, pos3.Y, next.Y), Quaternion.CreateFromYawPitchRoll(yaw * FloatMath.Deg2Rad, 0, 0));
        if (HasPath) _remaining = RemainingFrom(next);

        if (_body is not null)
        {
            // A kinematic body reports the agent's motion; a dynamic one must not add its own on top.
            _body.Velocity = _body.IsKinematic ? _velocity : Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return 0f;
        return MathF.Atan2(f.X, f.Z) * FloatMath.Rad2Deg;
    }

    // The destination is usually renewed once a frame, and a frame may hold no fixed step or several, so its
    // velocity is measured from one change to the next over the time between them: a step that finds it
    // unchanged waits for the next change instead of reading a halt (which made the lead, and the helm,
    // swing every step when the frame rate is below the step rate).
    void SampleDestination(float dt)
    {
        if (!_hasDestination) { _destSampled = false; return; }
        var d = new Vector2(_destination.X, _destination.Z);
        if (!_destSampled)
        {
            _lastDestSample = d;
            _destSampled = true;
            _destVelocity = Vector2.Zero;
            _sinceDestMoved = 0f;
            return;
        }
        _sinceDestMoved += dt;
        if (d == _lastDestSample)
        {
            // Longer unchanged than any frame lasts: the destination has stopped.
            if (_sinceDestMoved > DestinationStillAfter) _destVelocity *= MathF.Exp(-dt / 0.3f);
            return;
        }
        var raw = (d - _lastDestSample) / _sinceDestMoved;
        float k = 1f - MathF.Exp(-_sinceDestMoved / 0.3f);
        _lastDestSample = d;
        _sinceDestMoved = 0f;
        // A jump faster than any boat is a new destination, not a moving one.
        if (raw.LengthSquared() > 200f * 200f) { _destVelocity = Vector2.Zero; return; }
        _destVelocity += (raw - _destVelocity) * k;
    }

    Vector2 Goal(Vector2 pos)
    {
        var d = new Vector2(_destination.X, _destination.Z);
        if (!LeadMovingDestination || _destVelocity.LengthSquared() < 0.25f) return d;
        return Pursuit.PredictIntercept(pos, MathF.Max(Speed, 0.1f), d, _destVelocity, MaxLeadTime);
    }

    void UpdateRoute(NavGrid? grid, Vector2 pos, Vector2 goal, double now)
    {
        bool moved = !_hasPath || (goal - _pathGoal).LengthSquared() > 1e-4f;
        if (grid is null)
        {
            if (moved) SetStraight(pos, goal);
            _needsSearch = false;
            return;
        }
        if (moved || _needsSearch)
        {
            if (grid.IsSegmentClear(pos, goal, Radius))
            {
                SetStraight(pos, goal);
                _needsSearch = false;
            }
            else if (_hasPath && _path.Count - _corner >= 2 && grid.IsSegmentClear(_path[_path.Count - 2], goal, Radius))
            {
                // The route still fits: only its last leg bends to the new end.
                _path.SetLast(goal);
                _pathGoal = goal;
                _needsSearch = false;
            }
            else _needsSearch = true;
        }

        if (_needsSearch && (!_hasPath || now - _lastSearchTime >= ReplanInterval) && _system!.TryTakeSearch())
        {
            _lastSearchTime = now;
            _needsSearch = false;
            var result = _system.Search(grid, pos, goal, Radius, _path);
            _hasPath = result != PathResult.None && _path.Count > 0;
            _pathGoal = goal;
            _corner = 0;
            _segmentStart = pos;
            if (result == PathResult.Partial) _needsSearch = true; // the water may open up as the goal moves
        }
        else if (_hasPath && now - _lastShortcutTime >= 0.2 && _path.Count - _corner >= 2 && grid.IsSegmentClear(pos, _path[_corner + 1], Radius))
        {
            // A later corner has come into sight: cut across to it.
            _lastShortcutTime = now;
            _segmentStart = pos;
            _corner++;
        }
    }

    void SetStraight(Vector2 pos, Vector2 goal)
    {
        _path.Clear();
        _path.Add(goal);
        _pathGoal = goal;
        _hasPath = true;
        _corner = 0;
        _segmentStart = pos;
    }

    // Picks the heading and the speed for this step; turns the heading by at most the turn rate.
    float Steer(NavGrid? grid, Vector2 pos, float dt, ref float yaw)
    {
        float omega = MathF.Max(1e-3f, AngularSpeed * FloatMath.Deg2Rad);
        float turnRadius = _speedNow / omega;
        float cell = grid?.CellSize ?? 1f;
        while (_corner < _path.Count - 1)
        {
            var c = _path[_corner];
            var toCorner = c - pos;
            float dist = toCorner.Length();
            var inDir = c - _segmentStart;
            var outDir = _path[_corner + 1] - c;
            // Begin the turn where a circle of the present turning radius meets the next leg, as a helmsman would.
            float lead = 0.75f * cell;
            if (inDir.LengthSquared() > 1e-8f && outDir.LengthSquared() > 1e-8f)
            {
                float cos = Math.Clamp(Vector2.Dot(Vector2.Normalize(inDir), Vector2.Normalize(outDir)), -1f, 1f);
                float turn = MathF.Acos(cos);
                lead = MathF.Max(lead, MathF.Min(turnRadius * MathF.Tan(MathF.Min(turn, 2.6f) * 0.5f), 3f * cell));
            }
            bool passed = inDir.LengthSquared() > 1e-8f && Vector2.Dot(toCorner, inDir) <= 0f;
            if (dist > lead && !passed) break;
            _segmentStart = c;
            _corner++;
        }

        var target = _path[_corner];
        var to = target - pos;
        float d = to.Length();
        bool last = _corner == _path.Count - 1;
        float remaining = RemainingFrom(pos);
        if (last && remaining <= MathF.Max(StoppingDistance, 0.05f)) return 0f;

        float desiredYaw = d > 1e-5f ? MathF.Atan2(to.X, to.Y) * FloatMath.Rad2Deg : yaw;
        float err = FloatMath.DeltaAngle(yaw, desiredYaw);
        float maxTurn = AngularSpeed * dt;
        yaw += Math.Clamp(err, -maxTurn, maxTurn);
        float absErr = MathF.Abs(err);

        float v = MathF.Max(0f, Speed);
        if (absErr > 0.5f)
        {
            // Slow enough that the turning circle still passes through the target; a target behind gets a tight turn.
            float sinErr = absErr >= 90f ? 1f : MathF.Sin(absErr * FloatMath.Deg2Rad);
            v = MathF.Min(v, omega * d / (2f * MathF.Max(sinErr, 1e-3f)));
            // Throttle back in sharp turns, as boats do.
            v *= FloatMath.Lerp(1f, 0.35f, (absErr - 20f) / 70f);
        }
        if (last && AutoBraking)
        {
            float brake = Acceleration * 1.5f;
            v = MathF.Min(v, MathF.Sqrt(2f * MathF.Max(0f, brake) * MathF.Max(0f, remaining - StoppingDistance)));
        }
        return v;
    }

    float RemainingFrom(Vector2 pos)
    {
        if (_path.Count == 0) return 0f;
        int i = Math.Min(_corner, _path.Count - 1);
        float sum = Vector2.Distance(pos, _path[i]);
        for (int k = i + 1; k < _path.Count; k++) sum += Vector2.Distance(_path[k - 1], _path[k]);
        return sum;
    }

    // A move never enters land, and never takes the hull closer to land than its radius unless it is
    // already closer (then it may only move away).
    bool MayMove(NavGrid grid, Vector2 from, Vector2 to)
    {
        float there = grid.Clearance(to.X, to.Y);
        if (there <= 0f) return false;
        if (Vector2.DistanceSquared(from, to) > grid.CellSize * grid.CellSize * 0.25f && !grid.IsSegmentClear(from, to, 1e-4f)) return false;
        if (there >= Radius) return true;
        return there >= grid.Clearance(from.X, from.Y);
    }
}
