namespace Dalga.Game.Showcase;

/// <summary>Lets a moored boat ride the swell in place: heave and a little pitch and roll from the waves.</summary>
public sealed class AnchoredBob : ScriptedBehaviour
{
    /// <summary>Share of the wave slope the boat follows (a long hull averages the waves out).</summary>
    public float Tilt = 0.6f;
    public float Heave = 0.85f;
    /// <summary>Turns the boat about its mooring, degrees per second (a boat on show); 0 keeps the heading.</summary>
    public float TurnDegreesPerSecond;

    Vector3 _home;
    float _yaw;

    public override void Start()
    {
        _home = Transform.Position;
        _yaw = Transform.EulerAngles.Y;
    }

    public override void Update()
    {
        float t = Time.ElapsedTime;
        // Unscaled, like the menu's camera: a menu reached from a paused mission still shows the boat turning.
        if (TurnDegreesPerSecond != 0) _yaw = (_yaw + TurnDegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        float y = Waves.Height(_home.X, _home.Z, t) * Heave;
        var n = Waves.Normal(_home.X, _home.Z, t);
        n = Vector3.Normalize(new Vector3(n.X * Tilt, 1f, n.Z * Tilt));
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * FloatMath.Deg2Rad);
        Transform.SetPositionAndRotation(new Vector3(_home.X, _home.Y + y, _home.Z), FromTo(Vector3.UnitY, n) * yaw);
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
