namespace Sluice.Engine.Audio.Synth;

/// <summary>Seeded noise (xorshift): the same seed always gives the same hiss.</summary>
internal struct NoiseSource
{
    private uint state;

    public NoiseSource(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>A value in −1..1.</summary>
    public float Next()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>A stable 32-bit hash of a name (string hashes differ between runs; seeds must not).</summary>
    public static uint Hash(string text, uint salt = 0)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        return Mix(h);
    }

    public static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return h;
    }
}
