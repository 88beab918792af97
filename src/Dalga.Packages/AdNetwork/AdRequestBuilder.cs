namespace Dalga.Packages.AdNetwork;

/// <summary>Makes ad requests. Nothing is added to them: no keywords, test devices, extras or targeting.</summary>
public sealed class AdRequestBuilder
{
    public AdRequest Build() => new();
}
