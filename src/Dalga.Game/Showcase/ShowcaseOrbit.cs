namespace Dalga.Game.Showcase;

/// <summary>
/// Circles its camera slowly around a point, always looking at it: a turntable for looking at the
/// world. Runs on unscaled time so a paused or slowed game still turns.
/// </summary>
public sealed class ShowcaseOrbit : MonoBehaviour
{
    public Vector3 centre;
    public float radius = 40f;
    public float height = 12f;
    /// <summary>Height above <see cref="centre"/> that the camera looks at.</summary>
    public float lookHeight = 1.5f;
    public float degreesPerSecond = 5f;
    /// <summary>Where the camera starts: 0 is due south of the centre looking north (+Z).</summary>
    public float startAngle;

    float _angle;

    public float angle => _angle;

    public override void Start()
    {
        _angle = startAngle;
        Place();
    }

    public override void LateUpdate()
    {
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        Place();
    }

    void Place()
    {
        float a = _angle * Mathf.Deg2Rad;
        // Angle 0 puts the camera on the -Z side; positive angles go round clockwise seen from above.
        var offset = new Vector3(-MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        transform.position = centre + offset;
        transform.LookAt(centre + new Vector3(0, lookHeight, 0));
    }
}
