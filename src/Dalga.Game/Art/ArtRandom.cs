namespace Dalga.Game.Art;

/// <summary>A small seeded generator for placing details (xorshift; stable across runtimes).</summary>
public sealed class ArtRandom
{
    uint _state;

    public ArtRandom(int seed) { _state = ArtNoise.Hash(seed, 0x5EED, 7) | 1u; }

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + (max - min) * Next();
}
