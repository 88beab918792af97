namespace Dalga.Packages.AdNetwork;

/// <summary>
/// The network's unit identifier form: a publisher identifier ("sim-pub-" and 16 digits), "/", and a
/// 10-digit unit number, as in sim-pub-0000000000000000/0000000000.
/// </summary>
public static class AdUnitId
{
    public const string PublisherPrefix = "sim-pub-";
    public const int PublisherDigits = 16;
    public const int UnitDigits = 10;

    /// <summary>How the form reads in error messages.</summary>
    public const string FormDescription = "\"sim-pub-\", 16 digits, \"/\" and 10 digits";

    public static bool IsValid(string? unitId)
    {
        if (unitId is null || unitId.Length != PublisherPrefix.Length + PublisherDigits + 1 + UnitDigits) return false;
        if (!unitId.StartsWith(PublisherPrefix, StringComparison.Ordinal)) return false;
        int i = PublisherPrefix.Length;
        for (int end = i + PublisherDigits; i < end; i++) if (!char.IsAsciiDigit(unitId[i])) return false;
        if (unitId[i++] != '/') return false;
        for (; i < unitId.Length; i++) if (!char.IsAsciiDigit(unitId[i])) return false;
        return true;
    }

    /// <summary>The publisher part (before the "/") of a valid identifier.</summary>
    public static string Publisher(string unitId)
    {
        if (!IsValid(unitId)) throw new ArgumentException($"'{unitId}' is not an ad unit identifier ({FormDescription}).", nameof(unitId));
        return unitId[..unitId.IndexOf('/')];
    }
}
