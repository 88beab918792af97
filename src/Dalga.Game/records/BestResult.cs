namespace Dalga.Game.records;

/// <summary>The best a player has done in one level: the most stars and the best score (time left) ever reached.</summary>
public readonly record struct BestResult(int Stars, int Score);
