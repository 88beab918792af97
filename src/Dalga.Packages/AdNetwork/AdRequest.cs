namespace Dalga.Packages.AdNetwork;

/// <summary>What an ad is loaded with. The game asks for nothing in particular, so a request carries nothing.</summary>
public sealed class AdRequest
{
    internal AdRequest() { }
}
