namespace Dalga.Engine.Navigation;

/// <summary>What a search produced.</summary>
public enum PathResult
{
    /// <summary>A path to the goal, or to the nearest open water next to it when the goal lies on land.</summary>
    Complete,
    /// <summary>The goal could not be reached; the path leads as close to it as the water allows.</summary>
    Partial,
    /// <summary>No water to start from or to head for.</summary>
    None,
}
