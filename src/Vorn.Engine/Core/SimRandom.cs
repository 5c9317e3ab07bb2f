namespace Vorn.Engine.Core;

/// <summary>Seeded simulation random (xorshift128+): the same seed gives the same game.</summary>
public sealed class SimRandom
{
    private ulong s0, s1;

    public SimRandom(int seed) => Reset(seed);

    public void Reset(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong r = z;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    public ulong NextULong()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>An int in [min, max) (max exclusive), as game code expects of integer ranges.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));
}

/// <summary>Random facade for game code, reading the current game's seeded random.</summary>
public static class Rand
{
    public static float value => EngineContext.Current.Random.Value();
    public static float Range(float min, float max) => EngineContext.Current.Random.Range(min, max);
    public static int Range(int min, int max) => EngineContext.Current.Random.Range(min, max);
}
