namespace Dalga.Game.Art;

/// <summary>Material slots of every island mesh (trees and rocks are part of the island).</summary>
public static class IslandSlots
{
    public const int Sand = 0;
    public const int Grass = 1;
    public const int Rock = 2;
    public const int Bark = 3;
    public const int Leaves = 4;
    public const int Count = 5;
}
