namespace Dalga.Packages.Ships;

/// <summary>
/// A chase camera: behind and above its target, swinging round after the boat's heading with some lag,
/// pulling back a little as the boat speeds up and looking ahead of the bow. Follows the boat's drawn
/// (interpolated) pose so it stays smooth at any frame rate. Without a target it follows the driven boat.
/// </summary>
public sealed class FollowCamera : ScriptedBehaviour
{
    [SceneRef] public Transform? Target;

    public float Distance = 13f;
    public float Height = 5f;
    /// <summary>Extra distance per unit of speed.</summary>
    public float SpeedPullback = 0.12f;
    public float LookAhead = 7f;
    public float LookHeight = 1f;
    /// <summary>How quickly the camera catches up with its place (per second).</summary>
    public float FollowRate = 5f;
    /// <summary>How quickly it swings round behind a turning boat (per second).</summary>
    public float TurnRate = 2.5f;
    /// <summary>A target farther than this from where the camera wants to be is a jump: the camera cuts.</summary>
    public float CutDistance = 60f;

    bool _placed;
    float _yaw;
    Vector3 _position;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        var tgt = Target ?? ActiveVehicle.Of(GameObject.Scene)?.Transform;
        if (tgt is null || !tgt.IsAlive) return;
        var engine = GameObject.Scene?.Engine;
        if (engine is null) return;

        Vector3 pos; Quaternion rot; float spd = 0;
        var rb = tgt.GameObject.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.GetInterpolatedPose(engine.Time.PhysicsInterpolation, out pos, out rot);
            var v = rb.Velocity;
            spd = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
        else
        {
            pos = tgt.Position;
            rot = tgt.Rotation;
        }
        var fwd = ShipController.PlanarForward(rot);
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float dt = engine.Time.DeltaTime;

        if (!_placed)
        {
            _yaw = heading;
        }
        else
        {
            float diff = MathF.IEEERemainder(heading - _yaw, MathF.Tau);
            _yaw += diff * (1f - MathF.Exp(-TurnRate * dt));
        }
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var desired = pos - back * (Distance + spd * SpeedPullback) + new Vector3(0, Height, 0);
        if (!_placed || Vector3.Distance(_position, desired) > CutDistance)
        {
            _position = desired;
            _placed = true;
        }
        else
        {
            _position = Vector3.Lerp(desired, _position, MathF.Exp(-FollowRate * dt));
        }
        var look = pos + fwd * LookAhead + new Vector3(0, LookHeight, 0);
        Transform.Position = _position;
        Transform.Rotation = FloatMath.LookRotation(look - _position);
    }
}
