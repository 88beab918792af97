namespace Dalga.Game.Showcase;

/// <summary>Lets a moored boat ride the swell in place: heave and a little pitch and roll from the waves.</summary>
public sealed class AnchoredBob : MonoBehaviour
{
    /// <summary>Share of the wave slope the boat follows (a long hull averages the waves out).</summary>
    public float tilt = 0.6f;
    public float heave = 0.85f;

    Vector3 _home;
    float _yaw;

    public override void Start()
    {
        _home = transform.position;
        _yaw = transform.eulerAngles.Y;
    }

    public override void Update()
    {
        float t = Time.time;
        float y = Waves.Height(_home.X, _home.Z, t) * heave;
        var n = Waves.Normal(_home.X, _home.Z, t);
        n = Vector3.Normalize(new Vector3(n.X * tilt, 1f, n.Z * tilt));
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Mathf.Deg2Rad);
        transform.SetPositionAndRotation(new Vector3(_home.X, _home.Y + y, _home.Z), FromTo(Vector3.UnitY, n) * yaw);
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var axis = Vector3.Cross(from, to);
        float len = axis.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        float ang = MathF.Atan2(len, Vector3.Dot(from, to));
        return Quaternion.CreateFromAxisAngle(axis / len, ang);
    }
}
