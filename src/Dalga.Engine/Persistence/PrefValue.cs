namespace Dalga.Engine.Persistence;

/// <summary>One stored value.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public static PrefValue Of(int value) => new(PrefType.Int, value, 0, null);
    public static PrefValue Of(float value) => new(PrefType.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefType.String, 0, 0, value ?? "");

    /// <summary>
    /// Same type and same bits: unlike ==, tells 0.0 from -0.0 (so a sign change is saved) and treats a
    /// NaN as equal to itself (so rewriting it every frame costs nothing).
    /// </summary>
    public bool IsIdentical(in PrefValue other) =>
        Type == other.Type && Int == other.Int
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
        && string.Equals(String, other.String, StringComparison.Ordinal);

    public override string ToString() => Type switch
    {
        PrefType.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefType.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}
