using Dalga.Engine.Core;
using Dalga.Engine.Physics;

namespace Dalga.Engine.Navigation;

/// <summary>How the water grid is laid over a scene's land.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Height of the water surface.</summary>
    public float WaterLevel { get; init; }

    /// <summary>How deep below the surface a hull reaches: land below this depth does not block a boat.</summary>
    public float HullDepth { get; init; } = 1.5f;

    /// <summary>How far above the surface a hull reaches: land above it (a bridge deck) does not block.</summary>
    public float HullHeight { get; init; } = 2.5f;

    /// <summary>Cell edge when the land is small enough; larger worlds get coarser cells.</summary>
    public float PreferredCellSize { get; init; } = 2f;

    /// <summary>The grid never grows beyond this many cells, which bounds bake time and path-search memory.</summary>
    public int MaxCells { get; init; } = 400_000;

    /// <summary>Open water kept around the land inside the grid, so that paths can round the outer coasts.</summary>
    public float Margin { get; init; } = 40f;

    public static NavBakeSettings Default { get; } = new();
}
