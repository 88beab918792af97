namespace Dalga.Packages.Ships;

/// <summary>
/// A chase camera: behind and above its target, swinging round after the boat's heading with some lag,
/// pulling back a little as the boat speeds up and looking ahead of the bow. Follows the boat's drawn
/// (interpolated) pose so it stays smooth at any frame rate. Without a target it follows the driven boat.
/// </summary>
public sealed class FollowCamera : MonoBehaviour
{
    [SceneRef] public Transform? target;

    public float distance = 13f;
    public float height = 5f;
    /// <summary>Extra distance per unit of speed.</summary>
    public float speedPullback = 0.12f;
    public float lookAhead = 7f;
    public float lookHeight = 1f;
    /// <summary>How quickly the camera catches up with its place (per second).</summary>
    public float followRate = 5f;
    /// <summary>How quickly it swings round behind a turning boat (per second).</summary>
    public float turnRate = 2.5f;
    /// <summary>A target farther than this from where the camera wants to be is a jump: the camera cuts.</summary>
    public float cutDistance = 60f;

    bool _placed;
    float _yaw;
    Vector3 _position;

    public override void OnEnable() => _placed = false;

    public override void LateUpdate()
    {
        var tgt = target ?? ActiveVehicle.Of(gameObject.scene)?.transform;
        if (tgt is null || !tgt.IsAlive) return;
        var engine = gameObject.scene?.engine;
        if (engine is null) return;

        Vector3 pos; Quaternion rot; float spd = 0;
        var rb = tgt.gameObject.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.GetInterpolatedPose(engine.Time.physicsInterpolation, out pos, out rot);
            var v = rb.velocity;
            spd = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        }
        else
        {
            pos = tgt.position;
            rot = tgt.rotation;
        }
        var fwd = ShipController.PlanarForward(rot);
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float dt = engine.Time.deltaTime;

        if (!_placed)
        {
            _yaw = heading;
        }
        else
        {
            float diff = MathF.IEEERemainder(heading - _yaw, MathF.Tau);
            _yaw += diff * (1f - MathF.Exp(-turnRate * dt));
        }
        var back = new Vector3(MathF.Sin(_yaw), 0, MathF.Cos(_yaw));
        var desired = pos - back * (distance + spd * speedPullback) + new Vector3(0, height, 0);
        if (!_placed || Vector3.Distance(_position, desired) > cutDistance)
        {
            _position = desired;
            _placed = true;
        }
        else
        {
            _position = Vector3.Lerp(desired, _position, MathF.Exp(-followRate * dt));
        }
        var look = pos + fwd * lookAhead + new Vector3(0, lookHeight, 0);
        transform.position = _position;
        transform.rotation = Mathf.LookRotation(look - _position);
    }
}
