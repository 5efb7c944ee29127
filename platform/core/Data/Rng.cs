namespace Platform;

/// <summary>The engine's random generator: seedable, integer ranges with an exclusive upper bound.</summary>
public static class Rng
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from min up to, not including, max; min when max is not above min.</summary>
    public static int Next(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from min to max inclusive.</summary>
    public static float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public static float Unit => (float)_random.NextDouble();
}
