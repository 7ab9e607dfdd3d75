namespace Engine;

/// <summary>The one seeded random source. Two runs with the same seed and input draw the same numbers.</summary>
public static class EngineRandom
{
    private static Random s_random = new(0);

    public static int Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        s_random = new Random(seed);
    }

    /// <summary>Integer in [min, max).</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : s_random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)s_random.NextDouble() * (max - min);

    /// <summary>Float in [0, 1).</summary>
    public static float Value => (float)s_random.NextDouble();
}
