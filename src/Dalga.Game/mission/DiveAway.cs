namespace Dalga.Game.mission;

/// <summary>
/// Sails its object ahead along its heading and, after <see cref="Delay"/> seconds of game time, takes it down
/// under the surface with the bow pitched down: the submarine leaving with the bag at the end of the last level.
/// It runs on game time, so the slow motion of the closing scene slows the dive with everything else.
/// </summary>
public sealed class DiveAway : ScriptedBehaviour
{
    /// <summary>Speed ahead in units a second.</summary>
    public float Speed = 5f;

    /// <summary>Seconds on the surface before the dive begins.</summary>
    public float Delay = 3f;

    /// <summary>Speed of the descent in units a second.</summary>
    public float SinkSpeed = 1.2f;

    /// <summary>How far below its start it goes; it stops there, out of sight.</summary>
    public float Depth = 14f;

    /// <summary>Bow-down pitch during the dive, in degrees.</summary>
    public float Pitch = 8f;

    Vector3 _start;
    float _yaw;
    float _elapsed;

    public override void OnEnable()
    {
        _start = Transform.Position;
        _yaw = Transform.EulerAngles.Y;
        _elapsed = 0f;
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        _elapsed += dt;
        var ahead = new Vector3(MathF.Sin(_yaw * FloatMath.Deg2Rad), 0f, MathF.Cos(_yaw * FloatMath.Deg2Rad));
        float diving = MathF.Max(0f, _elapsed - Delay);
        float down = MathF.Min(Depth, diving * SinkSpeed);
        float pitch = down >= Depth ? 0f : MathF.Min(1f, diving) * Pitch;
        var pos = _start + ahead * (Speed * _elapsed) - Vector3.UnitY * down;
        Transform.SetPositionAndRotation(pos, Quaternion.CreateFromYawPitchRoll(_yaw * FloatMath.Deg2Rad, pitch * FloatMath.Deg2Rad, 0f));
    }
}
