namespace Dalga.Engine.Content;

/// <summary>
/// The values a number member may take from a scene file. A radius below zero or a mass of zero does not fail
/// where it is written: it turns into a body that falls through the world or flies off at the first step, far
/// from the line that caused it, so the loader refuses it with the file, object and member instead.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ValueRangeAttribute : Attribute
{
    public ValueRangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    /// <summary>The value must be more than <see cref="Min"/>, not equal to it (a mass, a radius).</summary>
    public bool MinExclusive { get; init; }

    public bool Allows(double value)
        => double.IsFinite(value) && (MinExclusive ? value > Min : value >= Min) && value <= Max;

    /// <summary>The range in words, to follow "must be ".</summary>
    public string Describe()
        => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{(MinExclusive ? "more than" : "at least")} {Min} and at most {Max}");
}
