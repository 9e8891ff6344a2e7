using System.Numerics;

namespace Velmora.Core;

/// <summary>The world's one seedable source of random numbers.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Between(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in the closed interval [min, max].</summary>
    public float Between(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (max - min) * Fraction();
    }

    /// <summary>A float in [0, 1].</summary>
    public float Fraction() => (float)(_random.Next(0, 16777217) / 16777216.0);

    /// <summary>A point uniformly inside the unit disk.</summary>
    public Vector2 InUnitDisk()
    {
        var angle = (float)(_random.NextDouble() * Math.Tau);
        var radius = MathF.Sqrt((float)_random.NextDouble());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }
}
