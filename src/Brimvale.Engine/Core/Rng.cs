namespace Brimvale.Engine;

/// <summary>The one global random generator. Unseeded unless the host passes a seed.</summary>
public static class Rng
{
    private static Random _random = new();

    public static void Seed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, maxExclusive); min when maxExclusive &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Uniform in [min, max], both bounds included.</summary>
    public static float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        // Rounding can step a hair past the bound for wide ranges.
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
