namespace Dalga.Packages.AdNetwork;

/// <summary>What a rewarded ad reports as earned when it was watched to the end.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type ?? "";
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }

    public override string ToString() => $"{Amount.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Type}";
}
