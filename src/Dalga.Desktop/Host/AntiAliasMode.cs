namespace Dalga.Desktop.Host;

/// <summary>How the window smooths the edges of the 3D view.</summary>
public enum AntiAliasMode
{
    /// <summary>Edges as rasterised.</summary>
    Off,

    /// <summary>A pass over the finished 3D view that blends along stair-stepped edges.</summary>
    Smooth,

    /// <summary>Four samples a pixel, asked of the driver when the window opens.</summary>
    Multisample,
}
