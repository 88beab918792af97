namespace Dalga.Game.Art;

/// <summary>
/// Deterministic hashing and value noise for the generators. The same seed gives the same
/// mesh on every machine and run, so scene content placed on generated land stays put.
/// </summary>
public static class ArtNoise
{
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x165667B1u;
            h ^= h >> 13;
            return h;
        }
    }

    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Unit(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>A value in [-1, 1) for a lattice point.</summary>
    public static float Signed(int x, int y, int seed) => Unit(x, y, seed) * 2f - 1f;

    /// <summary>Smooth value noise in [-1, 1].</summary>
    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Signed(x0, y0, seed), b = Signed(x0 + 1, y0, seed);
        float c = Signed(x0, y0 + 1, seed), d = Signed(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Two octaves of value noise, roughly in [-1, 1].</summary>
    public static float Fbm(float x, float y, int seed) => (Value(x, y, seed) * 0.67f + Value(x * 2.1f, y * 2.1f, seed + 17) * 0.33f);
}
