namespace Dalga.Packages;

/// <summary>Marker for finding the packages' component types.</summary>
public static class PackagesAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(PackagesAssembly).Assembly;
}
