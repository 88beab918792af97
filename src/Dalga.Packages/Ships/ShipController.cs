namespace Dalga.Packages.Ships;

/// <summary>
/// Drives a boat: engines push it towards their top speed, rudders turn it, and the hull model gives the
/// water's answer — quadratic drag ahead, strong grip sideways so that the boat carves with a little
/// slide, and turning damping that keeps it steerable even on a rigid body without angular drag.
/// Every force is worked out in the fixed step from the step's input, so a drive replays the same at
/// any frame rate. Heave, pitch and roll from the sea only move the visual hull.
/// </summary>
public sealed class ShipController : MonoBehaviour
{
    static readonly object s_hookLock = new();
    static Action<ShipController>[] s_startHooks = Array.Empty<Action<ShipController>>();

    /// <summary>
    /// Adds a step that every controller runs when it starts, before its own start-up (the game sets the
    /// engines' top speed there). Adding the same hook twice keeps one.
    /// </summary>
    public static void AddStartHook(Action<ShipController> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (s_hookLock)
        {
            if (Array.IndexOf(s_startHooks, hook) >= 0) return;
            var next = new Action<ShipController>[s_startHooks.Length + 1];
            s_startHooks.CopyTo(next, 0);
            next[^1] = hook;
            s_startHooks = next;
        }
    }

    public static void RemoveStartHook(Action<ShipController> hook)
    {
        lock (s_hookLock)
        {
            int i = Array.IndexOf(s_startHooks, hook);
            if (i < 0) return;
            var next = new List<Action<ShipController>>(s_startHooks);
            next.RemoveAt(i);
            s_startHooks = next.ToArray();
        }
    }

    public static IReadOnlyList<Action<ShipController>> StartHooks => s_startHooks;

    // ------------------------------------------------------------ parts

    /// <summary>The boat's engines; every boat has at least two.</summary>
    public List<ShipEngine> engines = new() { new ShipEngine(), new ShipEngine() };

    public List<Rudder> rudders = new() { new Rudder() };

    /// <summary>Engine top speeds, for scene files: one engine per entry.</summary>
    public float[] engineMaxSpeeds
    {
        get { var a = new float[engines.Count]; for (int i = 0; i < a.Length; i++) a[i] = engines[i].maxSpeed; return a; }
        set { engines.Clear(); foreach (var s in value ?? Array.Empty<float>()) engines.Add(new ShipEngine(s)); }
    }

    /// <summary>Rudder limits in degrees, for scene files: one rudder per entry.</summary>
    public float[] rudderMaxAngles
    {
        get { var a = new float[rudders.Count]; for (int i = 0; i < a.Length; i++) a[i] = rudders[i].maxAngle; return a; }
        set { rudders.Clear(); foreach (var m in value ?? Array.Empty<float>()) rudders.Add(new Rudder(m)); }
    }

    /// <summary>The on-screen steering controls; the player drives only while they are shown. Null: always.</summary>
    [SceneRef] public GameObject? controls;

    /// <summary>The visual hull that rides the waves; by default the child "Hull", else the first child with a mesh.</summary>
    [SceneRef] public Transform? hull;

    /// <summary>Whether enabling this boat makes it the driven one.</summary>
    public bool driveOnEnable = true;

    // ------------------------------------------------------------ hull model (per unit of mass)

    /// <summary>Thrust of an engine at full throttle per unit of its top speed (units/s² per unit/s).</summary>
    public float thrustPerTopSpeed = 0.16f;
    /// <summary>How hard the engines' governor pulls the speed onto the throttle's set speed (per second).</summary>
    public float governorGain = 4f;
    public float reverseSpeedShare = 0.4f;
    public float reverseThrustShare = 0.55f;
    /// <summary>Water drag ahead: linear and quadratic terms.</summary>
    public float forwardDragLinear = 0.05f;
    public float forwardDragQuadratic = 0.0025f;
    /// <summary>Extra drag of a propeller turning idle, so a boat let go glides to rest in a few seconds.</summary>
    public float idleDrag = 0.25f;
    /// <summary>Grip against sliding sideways (per second, and per unit speed per second).</summary>
    public float sideDragLinear = 6f;
    public float sideDragQuadratic = 0.1f;

    /// <summary>Yaw acceleration per unit of flow speed at full rudder (rad/s² per unit/s).</summary>
    public float rudderTorque = 0.042f;
    /// <summary>Rudder angle that counts as a full rudder in the torque, in degrees.</summary>
    public float referenceRudderAngle = 35f;
    /// <summary>Flow the propellers throw over the rudders at full throttle, so a boat turns while it gets going.</summary>
    public float propWash = 3f;
    /// <summary>Hydrodynamic damping of the yaw rate: a constant part and a part that grows with speed.</summary>
    public float turningDamping = 1.2f;
    public float turningDampingPerSpeed = 0.04f;
    /// <summary>How much of the rudder's side force the hull's grip (the body's angular drag) turns into turning.</summary>
    public float rudderGrip = 1.2f;
    /// <summary>How fast a rudder swings, degrees per second.</summary>
    public float rudderRate = 140f;

    // ------------------------------------------------------------ looks

    public float hullLength = 6f;
    public float hullBeam = 2.4f;
    /// <summary>Nose-up trim at full speed, degrees.</summary>
    public float bowLift = 4f;
    /// <summary>Heel into a hard turn at speed, degrees.</summary>
    public float turnLean = 9f;
    /// <summary>How much of the waves' height and slope the hull follows (0..1).</summary>
    public float waveFollow = 0.85f;

    Rigidbody? _body;
    float _throttle, _steer;
    float _trim, _lean;
    Vector3 _hullBasePosition;
    Quaternion _hullBaseRotation = Quaternion.Identity;
    Transform? _hullBound;

    public Rigidbody? body => _body;

    /// <summary>Throttle and steering the boat ran with in the last step, -1..1.</summary>
    public float throttle => _throttle;
    public float steer => _steer;

    /// <summary>Velocity along the boat's own forward axis (negative when reversing).</summary>
    public float forwardSpeed
    {
        get
        {
            var v = _body?.velocity ?? Vector3.Zero;
            return Vector3.Dot(v, PlanarForward(transform.rotation));
        }
    }

    /// <summary>The absolute velocity along the boat's forward axis, as read-outs show it.</summary>
    public float speed => MathF.Abs(forwardSpeed);

    /// <summary>Whether the player's input reaches the boat now.</summary>
    public bool inControl => controls is null || controls.activeInHierarchy;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
    }

    public override void OnEnable()
    {
        if (driveOnEnable) ActiveVehicle.Set(this);
    }

    public override void OnDisable()
    {
        gameObject.scene?.GetService<VehicleRegistry>().Remove(this);
    }

    public override void Start()
    {
        foreach (var hook in s_startHooks) hook(this);

        _body ??= GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        _body.constraints |= RigidbodyConstraints.Planar;
        _body.useGravity = false;
        _body.drag = 0;
        // The hull model damps the yaw itself; the body keeps the angular drag the game gives it.
        if (hull is null)
        {
            hull = transform.Find("Hull");
            if (hull is null)
                foreach (var c in transform.children)
                    if (c.gameObject.GetComponent<MeshRenderer>() is not null) { hull = c; break; }
        }
        BindHull();
    }

    void BindHull()
    {
        if (hull == _hullBound) return;
        _hullBound = hull;
        if (hull is null) return;
        _hullBasePosition = hull.localPosition;
        _hullBaseRotation = hull.localRotation;
    }

    public override void FixedUpdate()
    {
        var b = _body;
        if (b is null || !b.isActiveAndEnabled || b.isKinematic) return;
        float dt = Time.fixedDeltaTime;
        var input = gameObject.scene?.engine.Input;
        float thr = 0, st = 0;
        if (input is not null && inControl)
        {
            thr = input.throttle;
            st = input.steer;
        }
        if (!float.IsFinite(thr)) thr = 0;
        if (!float.IsFinite(st)) st = 0;
        _throttle = thr;
        _steer = st;

        // Rudders swing towards the helm.
        float rudderSum = 0;
        foreach (var r in rudders)
        {
            float max = float.IsFinite(r.maxAngle) ? MathF.Abs(r.maxAngle) : 0;
            float a = float.IsFinite(r.angle) ? r.angle : 0;
            r.angle = Mathf.MoveTowards(a, st * max, rudderRate * dt);
            rudderSum += r.angle;
        }
        float rudder = rudders.Count == 0 ? 0 : rudderSum / rudders.Count / MathF.Max(1f, referenceRudderAngle);

        var fwd = PlanarForward(transform.rotation);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var v = b.velocity;
        float u = Vector3.Dot(v, fwd), w = Vector3.Dot(v, right);

        // Ahead: the engines against the water's drag.
        float drag = forwardDragLinear * u + forwardDragQuadratic * u * MathF.Abs(u);
        if (MathF.Abs(thr) < 0.02f) drag += idleDrag * u;
        float thrust = 0;
        int n = engines.Count;
        foreach (var e in engines)
        {
            float f = EngineThrust(e, thr, u, drag);
            e.throttle = thr;
            e.thrust = f;
            thrust += f;
        }
        if (n > 0) thrust /= n;
        float ahead = thrust - drag;

        // Sideways: strong grip, never more than stops the slide within this step.
        float side = -(sideDragLinear * w + sideDragQuadratic * w * MathF.Abs(w));
        if (MathF.Abs(side * dt) > MathF.Abs(w)) side = -w / dt;

        b.AddForce(fwd * ahead + right * side, ForceMode.Acceleration);

        // Turning: the rudder's bite grows with the flow over it; the water damps the yaw rate.
        float yawRate = b.angularVelocity.Y;
        float flow = u + propWash * thr;
        float grip = 1f + rudderGrip * MathF.Max(0, float.IsFinite(b.angularDrag) ? b.angularDrag : 0);
        float yawAccel = rudderTorque * rudder * flow * grip
                         - (turningDamping + turningDampingPerSpeed * MathF.Abs(u)) * yawRate;
        b.AddTorque(new Vector3(0, yawAccel, 0), ForceMode.Acceleration);

        // Trim and heel follow speed and turning smoothly; they only show on the hull.
        float top = TopSpeed();
        float s = top > 0 ? Math.Clamp(u / top, -1f, 1f) : 0;
        float trimTarget = bowLift * MathF.Max(0, s) * (1.4f - 0.4f * s * s) + 1.5f * MathF.Max(0, thr) * (1 - MathF.Max(0, s));
        float leanTarget = -turnLean * Math.Clamp(yawRate * u / 14f, -1f, 1f);
        _trim = Mathf.Damp(_trim, trimTarget, 2.5f, dt);
        _lean = Mathf.Damp(_lean, leanTarget, 3f, dt);
    }

    float EngineThrust(ShipEngine e, float thr, float u, float drag)
    {
        float top = e.EffectiveMaxSpeed;
        if (top <= 0 || thr == 0) return 0;
        float full = thrustPerTopSpeed * top;
        if (thr > 0)
        {
            float set = thr * top;
            float hold = drag + governorGain * (set - u);
            return Math.Clamp(hold, 0, thr * full);
        }
        else
        {
            float set = thr * top * reverseSpeedShare;
            float hold = drag + governorGain * (set - u);
            return Math.Clamp(hold, thr * full * reverseThrustShare, 0);
        }
    }

    /// <summary>The speed the boat settles at on full throttle ahead, from its fastest engine.</summary>
    public float TopSpeed()
    {
        float top = 0;
        foreach (var e in engines) top = MathF.Max(top, e.EffectiveMaxSpeed);
        return top;
    }

    public override void LateUpdate()
    {
        if (hull != _hullBound) BindHull();
        var h = hull;
        if (h is null || _body is null) return;
        var engine = gameObject.scene?.engine;
        if (engine is null) return;
        _body.GetInterpolatedPose(engine.Time.physicsInterpolation, out var pos, out var rot);
        float t = engine.Time.time;
        var fwd = PlanarForward(rot);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float halfL = hullLength * 0.5f, halfB = hullBeam * 0.5f;
        var bow = pos + fwd * halfL; var stern = pos - fwd * halfL;
        var port = pos - right * halfB; var star = pos + right * halfB;
        float hb = Waves.Height(bow.X, bow.Z, t), hs = Waves.Height(stern.X, stern.Z, t);
        float hp = Waves.Height(port.X, port.Z, t), hr = Waves.Height(star.X, star.Z, t);
        float heave = (hb + hs + hp + hr) * 0.25f * waveFollow;
        float pitchUp = MathF.Atan2((hb - hs) * waveFollow, hullLength) + _trim * Mathf.Deg2Rad;
        float roll = MathF.Atan2((hp - hr) * waveFollow, hullBeam) * -1f + _lean * Mathf.Deg2Rad;
        h.localPosition = _hullBasePosition + new Vector3(0, heave, 0);
        h.localRotation = Quaternion.CreateFromYawPitchRoll(0, -pitchUp, roll) * _hullBaseRotation;
    }

    internal static Vector3 PlanarForward(Quaternion rot)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        f.Y = 0;
        float l = f.Length();
        return l > 1e-6f ? f / l : Vector3.UnitZ;
    }
}
