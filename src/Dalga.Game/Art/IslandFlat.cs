namespace Dalga.Game.Art;

/// <summary>A level terrace (a quay, a lighthouse yard) cut into the land at a fixed height.</summary>
public readonly record struct IslandFlat(Vector2 Centre, float Radius, float Height);
