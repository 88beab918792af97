namespace Dalga.Engine.Animation;

/// <summary>
/// The parts of a figure that animations move, found by name among the descendants of the animated object.
/// A figure stands on its object's origin facing +Z. <c>Body</c> pivots at the hips and carries the rest;
/// <c>Torso</c> pivots at the hip line and carries <c>Head</c> (pivot at the neck) and the arms (pivots at the
/// shoulders); the legs pivot at the hip joints. Any part may be missing: what is there is moved.
/// </summary>
public static class FigureRig
{
    public const int Body = 0, Torso = 1, Head = 2, ArmL = 3, ArmR = 4, LegL = 5, LegR = 6;
    public const int PartCount = 7;

    static readonly string[] _names = { "Body", "Torso", "Head", "ArmL", "ArmR", "LegL", "LegR" };

    /// <summary>The object name of a part.</summary>
    public static string PartName(int part) => _names[part];
}
