using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Animation;

/// <summary>
/// Carries its object along a path of waypoints at <see cref="Speed"/>, in game time: it waits
/// <see cref="StartDelay"/> first, may rest at each waypoint, and either stops at the last point or, with
/// <see cref="Loop"/>, goes on from the last point back to the first. Waypoints are objects
/// (<see cref="Waypoints"/>, read where they are each frame, so a waypoint on a moving deck carries its walker
/// along) or, when there are none, fixed world positions (<see cref="Points"/>). The object faces along the
/// path, or towards <see cref="LookAt"/> when that is set.
/// </summary>
public sealed class PathMover : ScriptedBehaviour, IMovesObject
{
    const int MaxArrivalsPerFrame = 64;

    public Vector3[] Points = Array.Empty<Vector3>();
    [SceneRef(Optional = true)] public Transform[] Waypoints = Array.Empty<Transform>();

    /// <summary>Units per second along the path.</summary>
    public float Speed = 1.4f;

    public bool Loop;

    /// <summary>Seconds of game time before the object sets off.</summary>
    public float StartDelay;

    /// <summary>Seconds it rests on reaching each waypoint.</summary>
    public float WaitAtPoints;

    /// <summary>Rest at each waypoint by index, where given; <see cref="WaitAtPoints"/> elsewhere.</summary>
    public float[] Waits = Array.Empty<float>();

    /// <summary>Turns the object, about the vertical only, to face where it is going.</summary>
    public bool FaceAlongPath = true;

    /// <summary>Fastest turn in degrees per second while facing along the path; 0 turns at once.</summary>
    public float TurnSpeed = 300f;

    /// <summary>When set, the object looks straight at this instead of along the path (a camera on a dolly).</summary>
    [SceneRef(Optional = true)] public Transform? LookAt;

    /// <summary>Puts the object on the first waypoint when it starts.</summary>
    public bool PlaceAtStart = true;

    int _segment;
    float _along, _wait, _delay;
    bool _finished, _moving;
    Rigidbody? _body;

    /// <summary>Index of the waypoint the object last left (or rests on).</summary>
    public int Segment => _segment;

    /// <summary>True while it moved this frame.</summary>
    public bool IsMoving => _moving;

    /// <summary>True once a path that does not loop has been walked to its end.</summary>
    public bool IsFinished => _finished;

    public int PointCount => Waypoints is { Length: > 0 } w ? w.Length : Points?.Length ?? 0;

    /// <summary>Where waypoint <paramref name="index"/> is now.</summary>
    public Vector3 PointAt(int index)
    {
        if (Waypoints is { Length: > 0 })
        {
            var t = Waypoints[index];
            return t is not null && t.IsAlive ? t.Position : Transform.Position;
        }
        return Points[index];
    }

    /// <summary>Starts the path again from the first waypoint, delay included.</summary>
    public void Restart()
    {
        _segment = 0;
        _along = 0;
        _wait = 0;
        _delay = StartDelay;
        _finished = false;
        _moving = false;
        if (PlaceAtStart && PointCount > 0) Place(PointAt(0), FacingAt(PointAt(0), 0, 1, turnAtOnce: true));
    }

    public override void Start()
    {
        _body = GetComponent<Rigidbody>();
        Restart();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        _moving = false;
        int n = PointCount;
        if (dt <= 0 || n == 0) return;
        if (n == 1) { Hold(0); return; }

        float t = dt;
        if (_delay > 0)
        {
            float d = MathF.Min(_delay, t);
            _delay -= d;
            t -= d;
            if (_delay > 0) return;
        }
        int last = Loop ? n : n - 1;
        for (int guard = 0; t > 0 && !_finished && guard < MaxArrivalsPerFrame; guard++)
        {
            if (_wait > 0)
            {
                float w = MathF.Min(_wait, t);
                _wait -= w;
                t -= w;
                continue;
            }
            if (Speed <= 0) break;
            float length = Vector3.Distance(PointAt(_segment), PointAt(Next(_segment, n)));
            float step = Speed * t;
            if (_along + step < length)
            {
                _along += step;
                t = 0;
                _moving = true;
                break;
            }
            // Waypoints that moved closer may leave less than nothing of this leg.
            t -= MathF.Max(0, length - _along) / Speed;
            _moving = true;
            _along = 0;
            _segment = Next(_segment, n);
            if (!Loop && _segment == last) { _finished = true; break; }
            _wait = WaitAt(_segment);
        }
        if (_finished) { Hold(n - 1); return; }

        var a = PointAt(_segment);
        var b = PointAt(Next(_segment, n));
        float len = Vector3.Distance(a, b);
        var pos = len > 1e-6f ? Vector3.Lerp(a, b, _along / len) : a;
        Place(pos, FacingAt(pos, _segment, Next(_segment, n), turnAtOnce: false));
    }

    static int Next(int i, int n) => i + 1 < n ? i + 1 : 0;

    float WaitAt(int index) => Waits is not null && index < Waits.Length ? MathF.Max(0, Waits[index]) : MathF.Max(0, WaitAtPoints);

    // At the end of the path it stays on the last waypoint, which may itself be moving.
    void Hold(int index)
    {
        var pos = PointAt(index);
        Place(pos, LookAt is not null ? FacingAt(pos, index, index, false) : Transform.Rotation);
    }

    Quaternion FacingAt(Vector3 pos, int from, int to, bool turnAtOnce)
    {
        var current = Transform.Rotation;
        if (LookAt is not null && LookAt.IsAlive)
        {
            var dir = LookAt.Position - pos;
            return dir.LengthSquared() > 1e-10f ? FloatMath.LookRotation(dir) : current;
        }
        if (!FaceAlongPath || PointCount < 2 || from == to) return current;
        var d = PointAt(to) - PointAt(from);
        d.Y = 0;
        if (d.LengthSquared() < 1e-10f) return current;
        var target = FloatMath.LookRotation(d);
        if (turnAtOnce || TurnSpeed <= 0) return target;
        float maxStep = TurnSpeed * (MathF.PI / 180f) * Time.DeltaTime;
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(current, target)));
        float angle = 2f * MathF.Acos(dot);
        return angle <= maxStep || angle < 1e-5f ? target : Quaternion.Slerp(current, target, maxStep / angle);
    }

    void Place(Vector3 pos, Quaternion rot)
    {
        var t = Transform;
        bool move = t.Position != pos, turn = t.Rotation != rot;
        if (!move && !turn) return;
        if (_body is not null && _body.IsAlive)
        {
            // Moved by code: the body starts each step from here, so nothing is drawn between old poses.
            if (turn) _body.MoveRotation(rot);
            if (move) _body.MovePosition(pos);
            return;
        }
        if (turn) t.Rotation = rot;
        if (move) t.Position = pos;
    }
}
