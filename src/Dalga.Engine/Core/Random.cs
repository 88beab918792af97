namespace Dalga.Engine.Core;

public static class Random
{
    static RandomSource S => GameEngine.Current?.Random ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>Uniform integer from <paramref name="minInclusive"/> up to but excluding <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) => S.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => S.Range(min, max);
    public static float Value => S.Value;
    public static void InitState(int seed) => S.Seed(seed);
}
