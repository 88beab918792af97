namespace Dalga.Packages.Ships;

/// <summary>A rudder: its current angle in degrees (positive turns the boat right) and how far it can go.</summary>
public sealed class Rudder
{
    public Rudder() { }
    public Rudder(float maxAngle) { this.MaxAngle = maxAngle; }

    public float Angle { get; set; }
    public float MaxAngle { get; set; } = 35f;
}
