namespace Dalga.Game.Showcase;

/// <summary>
/// Circles its camera slowly around a point, always looking at it: a turntable for looking at the
/// world. Runs on unscaled time so a paused or slowed game still turns.
/// </summary>
public sealed class ShowcaseOrbit : ScriptedBehaviour
{
    public Vector3 Centre;
    public float Radius = 40f;
    public float Height = 12f;
    /// <summary>Height above <see cref="Centre"/> that the camera looks at.</summary>
    public float LookHeight = 1.5f;
    public float DegreesPerSecond = 5f;
    /// <summary>Where the camera starts: 0 is due south of the centre looking north (+Z).</summary>
    public float StartAngle;

    float _angle;

    public float Angle => _angle;

    public override void Start()
    {
        _angle = StartAngle;
        Place();
    }

    public override void LateUpdate()
    {
        _angle = (_angle + DegreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Place();
    }

    void Place()
    {
        float a = _angle * FloatMath.Deg2Rad;
        // Angle 0 puts the camera on the -Z side; positive angles go round clockwise seen from above.
        var offset = new Vector3(-MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
        Transform.Position = Centre + offset;
        Transform.LookAt(Centre + new Vector3(0, LookHeight, 0));
    }
}
