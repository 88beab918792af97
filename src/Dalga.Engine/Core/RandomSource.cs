namespace Dalga.Engine.Core;

/// <summary>The engine's seedable random numbers.</summary>
public sealed class RandomSource
{
    System.Random _rng;

    public RandomSource(int? seed = null) { _rng = seed is int s ? new System.Random(s) : new System.Random(); }

    public void Seed(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform integer in [min, max); max itself is never drawn. Returns min when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    public float Value => (float)_rng.NextDouble();
}
