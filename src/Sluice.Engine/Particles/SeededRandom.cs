namespace Sluice.Engine.Particles;

/// <summary>
/// A small deterministic random number source (SplitMix64): the same seed gives the same numbers on every
/// machine and run, so headless runs of effects repeat exactly.
/// </summary>
public struct SeededRandom
{
    private ulong state;

    public SeededRandom(int seed) => state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL);

    public uint NextUInt()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (uint)((z ^ (z >> 31)) >> 32);
    }

    /// <summary>A number in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
