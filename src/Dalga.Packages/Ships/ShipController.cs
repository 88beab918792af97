namespace Dalga.Packages.Ships;

/// <summary>
/// Drives a boat: engines push it towards their top speed, rudders turn it, and the hull model gives the
/// water's answer — quadratic drag ahead, strong grip sideways so that the boat carves with a little
/// slide, and turning damping that keeps it steerable even on a rigid body without angular drag.
/// Every force is worked out in the fixed step from the step's input, so a drive replays the same at
/// any frame rate. Heave, pitch and roll from the sea only move the visual hull.
/// </summary>
public sealed class ShipController : ScriptedBehaviour
{
    /// <summary>
    /// Adds a step that every controller of <paramref name="engine"/> runs when it starts, before its own
    /// start-up (the game sets the engines' top speed there). Adding the same hook twice keeps one. Hooks
    /// belong to one engine, so a hook of one game (or one test) never reaches the boats of another.
    /// </summary>
    public static void AddStartHook(GameEngine engine, Action<ShipController> hook)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(hook);
        ShipStartHooks.For(engine).Add(hook);
    }

    public static void RemoveStartHook(GameEngine engine, Action<ShipController> hook)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.GetSystem<ShipStartHooks>()?.Remove(hook);
    }

    /// <summary>The hooks the controllers of <paramref name="engine"/> run when they start, in order.</summary>
    public static IReadOnlyList<Action<ShipController>> StartHooks(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSystem<ShipStartHooks>()?.Hooks ?? Array.Empty<Action<ShipController>>();
    }

    // ------------------------------------------------------------ parts

    /// <summary>The boat's engines; every boat has at least two.</summary>
    public List<ShipEngine> Engines = new() { new ShipEngine(), new ShipEngine() };

    public List<Rudder> Rudders = new() { new Rudder() };

    /// <summary>Engine top speeds, for scene files: one engine per entry.</summary>
    public float[] EngineMaxSpeeds
    {
        get { var a = new float[Engines.Count]; for (int i = 0; i < a.Length; i++) a[i] = Engines[i].MaxSpeed; return a; }
        set { Engines.Clear(); foreach (var s in value ?? Array.Empty<float>()) Engines.Add(new ShipEngine(s)); }
    }

    /// <summary>Rudder limits in degrees, for scene files: one rudder per entry.</summary>
    public float[] RudderMaxAngles
    {
        get { var a = new float[Rudders.Count]; for (int i = 0; i < a.Length; i++) a[i] = Rudders[i].MaxAngle; return a; }
        set { Rudders.Clear(); foreach (var m in value ?? Array.Empty<float>()) Rudders.Add(new Rudder(m)); }
    }

    /// <summary>The on-screen steering controls; the player drives only while they are shown. Null: always.</summary>
    [SceneRef(Optional = true)] public GameObject? Controls;

    /// <summary>The visual hull that rides the waves; by default the child "Hull", else the first child with a mesh.</summary>
    [SceneRef(Optional = true)] public Transform? Hull;

    /// <summary>Whether enabling this boat makes it the driven one.</summary>
    public bool DriveOnEnable = true;

    // ------------------------------------------------------------ hull model (per unit of mass)

    /// <summary>Thrust of an engine at full throttle per unit of its top speed (units/s² per unit/s).</summary>
    public float ThrustPerTopSpeed = 0.16f;
    /// <summary>How hard the engines' governor pulls the speed onto the throttle's set speed (per second).</summary>
    public float GovernorGain = 4f;
    public float ReverseSpeedShare = 0.4f;
    public float ReverseThrustShare = 0.55f;
    /// <summary>Water drag ahead: linear and quadratic terms.</summary>
    public float ForwardDragLinear = 0.05f;
    public float ForwardDragQuadratic = 0.0025f;
    /// <summary>Extra drag of a propeller turning idle, so a boat let go glides to rest in a few seconds.</summary>
    public float IdleDrag = 0.25f;
    /// <summary>Drag of turning, per unit of yaw rate (rad/s) and speed.</summary>
    public float TurnDrag = 0.15f;
    /// <summary>Grip against sliding sideways (per second, and per unit speed per second).</summary>
    public float SideDragLinear = 6f;
    public float SideDragQuadratic = 0.1f;

    /// <summary>Yaw acceleration per unit of flow speed at full rudder (rad/s² per unit/s).</summary>
    public float RudderTorque = 0.042f;
    /// <summary>Rudder angle that counts as a full rudder in the torque, in degrees.</summary>
    public float ReferenceRudderAngle = 35f;
    /// <summary>Flow the propellers throw over the rudders at full throttle, so a boat turns while it gets going.</summary>
    public float PropWash = 3f;
    /// <summary>Hydrodynamic damping of the yaw rate: a constant part and a part that grows with speed.</summary>
    public float TurningDamping = 1.2f;
    public float TurningDampingPerSpeed = 0.04f;
    /// <summary>How much of the rudder's side force the hull's grip (the body's angular drag) turns into turning.</summary>
    public float RudderGrip = 1.2f;
    /// <summary>How fast a rudder swings, degrees per second.</summary>
    public float RudderRate = 140f;

    /// <summary>Height of the water the hull floats on, and how fast a boat set down off it settles (units/s).</summary>
    public float WaterLine = 0f;
    public float SettleRate = 1.2f;

    // ------------------------------------------------------------ looks

    public float HullLength = 6f;
    public float HullBeam = 2.4f;
    /// <summary>Nose-up trim at full speed, degrees.</summary>
    public float BowLift = 4f;
    /// <summary>Heel into a hard turn at speed, degrees.</summary>
    public float TurnLean = 14f;
    /// <summary>How much of the waves' height and slope the hull follows (0..1).</summary>
    public float WaveFollow = 0.85f;

    Rigidbody? _body;
    float _throttle, _steer;
    float _trim, _lean;
    Vector3 _hullBasePosition;
    Quaternion _hullBaseRotation = Quaternion.Identity;
    Transform? _hullBound;

    public Rigidbody? Body => _body;

    /// <summary>Throttle and steering the boat ran with in the last step, -1..1.</summary>
    public float Throttle => _throttle;
    public float Steer => _steer;

    /// <summary>Velocity along the boat's own forward axis (negative when reversing).</summary>
    public float ForwardSpeed
    {
        get
        {
            var v = _body?.Velocity ?? Vector3.Zero;
            return Vector3.Dot(v, PlanarForward(Transform.Rotation));
        }
    }

    /// <summary>The absolute velocity along the boat's forward axis, as read-outs show it.</summary>
    public float Speed => MathF.Abs(ForwardSpeed);

    /// <summary>Whether the player's input reaches the boat now.</summary>
    public bool InControl => Controls is null || Controls.ActiveInHierarchy;

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
    }

    public override void OnEnable()
    {
        if (DriveOnEnable) ActiveVehicle.Set(this);
    }

    public override void OnDisable()
    {
        GameObject.Scene?.GetService<VehicleRegistry>().Remove(this);
    }

    public override void Start()
    {
        if (GameObject.Scene?.Engine.GetSystem<ShipStartHooks>() is { } hooks)
            foreach (var hook in hooks.Hooks) hook(this);

        _body ??= GetComponent<Rigidbody>() ?? GameObject.AddComponent<Rigidbody>();
        _body.Constraints |= RigidbodyConstraints.Planar;
        _body.UseGravity = false;
        _body.Drag = 0;
        // The hull model damps the yaw itself; the body keeps the angular drag the game gives it.
        if (Hull is null)
        {
            Hull = Transform.Find("Hull");
            if (Hull is null)
                foreach (var c in Transform.Children)
                    if (c.GameObject.GetComponent<MeshRenderer>() is not null) { Hull = c; break; }
        }
        BindHull();
    }

    void BindHull()
    {
        if (Hull == _hullBound) return;
        _hullBound = Hull;
        if (Hull is null) return;
        _hullBasePosition = Hull.LocalPosition;
        _hullBaseRotation = Hull.LocalRotation;
    }

    public override void FixedUpdate()
    {
        var b = _body;
        if (b is null || !b.IsActiveAndEnabled || b.IsKinematic) return;
        float dt = Time.FixedDeltaTime;
        var input = GameObject.Scene?.Engine.Input;
        float thr = 0, st = 0;
        if (input is not null && InControl)
        {
            thr = input.Throttle;
            st = input.Steer;
        }
        if (!float.IsFinite(thr)) thr = 0;
        if (!float.IsFinite(st)) st = 0;
        _throttle = thr;
        _steer = st;

        // Rudders swing towards the helm.
        float rudderSum = 0;
        foreach (var r in Rudders)
        {
            float max = float.IsFinite(r.MaxAngle) ? MathF.Abs(r.MaxAngle) : 0;
            float a = float.IsFinite(r.Angle) ? r.Angle : 0;
            r.Angle = FloatMath.MoveTowards(a, st * max, RudderRate * dt);
            rudderSum += r.Angle;
        }
        float rudder = Rudders.Count == 0 ? 0 : rudderSum / Rudders.Count / MathF.Max(1f, ReferenceRudderAngle);

        var fwd = PlanarForward(Transform.Rotation);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var v = b.Velocity;
        float u = Vector3.Dot(v, fwd), w = Vector3.Dot(v, right);

        // Ahead: the engines against the water's drag.
        float drag = ForwardDragLinear * u + ForwardDragQuadratic * u * MathF.Abs(u);
        if (MathF.Abs(thr) < 0.02f) drag += IdleDrag * u;
        // A hull carving a turn pushes water aside: the engines have to pay for it, and at full power they can't.
        drag += TurnDrag * MathF.Abs(b.AngularVelocity.Y) * u;
        float thrust = 0;
        int n = Engines.Count;
        foreach (var e in Engines)
        {
            float f = EngineThrust(e, thr, u, drag);
            e.Throttle = thr;
            e.Thrust = f;
            thrust += f;
        }
        if (n > 0) thrust /= n;
        float ahead = thrust - drag;

        // Sideways: strong grip, never more than stops the slide within this step.
        float side = -(SideDragLinear * w + SideDragQuadratic * w * MathF.Abs(w));
        if (MathF.Abs(side * dt) > MathF.Abs(w)) side = -w / dt;

        b.AddForce(fwd * ahead + right * side, ForceMode.Acceleration);

        // A boat set down above or below the water (a start position a unit high) floats to the water line
        // instead of hovering there: the body's own height is held, so it is eased here.
        var at = Transform.Position;
        if (MathF.Abs(at.Y - WaterLine) > 1e-4f)
        {
            at.Y = FloatMath.MoveTowards(at.Y, WaterLine, SettleRate * dt);
            Transform.Position = at;
        }

        // Turning: the rudder's bite grows with the flow over it; the water damps the yaw rate.
        float yawRate = b.AngularVelocity.Y;
        float flow = u + PropWash * thr;
        float grip = 1f + RudderGrip * MathF.Max(0, float.IsFinite(b.AngularDrag) ? b.AngularDrag : 0);
        float yawAccel = RudderTorque * rudder * flow * grip
                         - (TurningDamping + TurningDampingPerSpeed * MathF.Abs(u)) * yawRate;
        b.AddTorque(new Vector3(0, yawAccel, 0), ForceMode.Acceleration);

        // Trim and heel follow speed and turning smoothly; they only show on the hull.
        float top = TopSpeed();
        float s = top > 0 ? Math.Clamp(u / top, -1f, 1f) : 0;
        float trimTarget = BowLift * MathF.Max(0, s) * (1.4f - 0.4f * s * s) + 1.5f * MathF.Max(0, thr) * (1 - MathF.Max(0, s));
        // A planing hull banks hard into a turn; seen from the chase camera less than about ten degrees
        // reads as no lean at all.
        float leanTarget = -TurnLean * Math.Clamp(yawRate * u / 10f, -1f, 1f);
        _trim = FloatMath.Damp(_trim, trimTarget, 2.5f, dt);
        _lean = FloatMath.Damp(_lean, leanTarget, 4f, dt);
    }

    float EngineThrust(ShipEngine e, float thr, float u, float drag)
    {
        float top = e.EffectiveMaxSpeed;
        if (top <= 0 || thr == 0) return 0;
        float full = ThrustPerTopSpeed * top;
        if (thr > 0)
        {
            float set = thr * top;
            float hold = drag + GovernorGain * (set - u);
            return Math.Clamp(hold, 0, thr * full);
        }
        else
        {
            float set = thr * top * ReverseSpeedShare;
            float hold = drag + GovernorGain * (set - u);
            return Math.Clamp(hold, thr * full * ReverseThrustShare, 0);
        }
    }

    /// <summary>The speed the boat settles at on full throttle ahead, from its fastest engine.</summary>
    public float TopSpeed()
    {
        float top = 0;
        foreach (var e in Engines) top = MathF.Max(top, e.EffectiveMaxSpeed);
        return top;
    }

    public override void LateUpdate()
    {
        if (Hull != _hullBound) BindHull();
        var h = Hull;
        if (h is null || _body is null) return;
        var engine = GameObject.Scene?.Engine;
        if (engine is null) return;
        _body.GetInterpolatedPose(engine.Time.PhysicsInterpolation, out var pos, out var rot);
        float t = engine.Time.ElapsedTime;
        var fwd = PlanarForward(rot);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        float halfL = HullLength * 0.5f, halfB = HullBeam * 0.5f;
        var bow = pos + fwd * halfL; var stern = pos - fwd * halfL;
        var port = pos - right * halfB; var star = pos + right * halfB;
        float hb = Waves.Height(bow.X, bow.Z, t), hs = Waves.Height(stern.X, stern.Z, t);
        float hp = Waves.Height(port.X, port.Z, t), hr = Waves.Height(star.X, star.Z, t);
        float heave = (hb + hs + hp + hr) * 0.25f * WaveFollow;
        float pitchUp = MathF.Atan2((hb - hs) * WaveFollow, HullLength) + _trim * FloatMath.Deg2Rad;
        float roll = MathF.Atan2((hp - hr) * WaveFollow, HullBeam) * -1f + _lean * FloatMath.Deg2Rad;
        h.LocalPosition = _hullBasePosition + new Vector3(0, heave, 0);
        h.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, -pitchUp, roll) * _hullBaseRotation;
    }

    internal static Vector3 PlanarForward(Quaternion rot)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        f.Y = 0;
        float l = f.Length();
        return l > 1e-6f ? f / l : Vector3.UnitZ;
    }
}
