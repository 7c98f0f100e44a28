namespace Skirmish.Engine.Core;

/// <summary>The world's one seedable random source (xoshiro128**): the same seed repeats the same sequence.</summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    /// <summary>Creates a source from a seed.</summary>
    public RandomSource(int seed) { Reseed(seed); }

    /// <summary>The seed last given.</summary>
    public int Seed { get; private set; }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        ulong x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x); s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>A uniform 32-bit value.</summary>
    public uint NextUInt()
    {
        uint result = RotL(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = RotL(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1] with both ends reachable.</summary>
    public float Value() => (NextUInt() % 16777217u) / 16777216f;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An integer in [min, max), max excluded; min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(NextUInt() % (uint)(max - min));
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
