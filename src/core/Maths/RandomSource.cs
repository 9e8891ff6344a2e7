using System.Numerics;

namespace Velmora.Core;

/// <summary>The world's one seedable source of random numbers.</summary>
/// <remarks>
/// A seed gives the sequence the platform's seeded <see cref="Random"/> gives (the subtractive generator it keeps for seeded
/// use), from a state kept in place, so that seeding again allocates nothing.
/// </remarks>
public sealed class RandomSource
{
    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextPrime;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        var state = _state;
        var mj = 161803398 - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        state[55] = mj;
        var mk = 1;
        var ii = 0;
        for (var i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                var n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
        _next = 0;
        _nextPrime = 21;
    }

    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Between(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        var range = (long)maxExclusive - minInclusive;
        return range <= int.MaxValue ? (int)(Sample() * range) + minInclusive : (int)((long)(WideSample() * range) + minInclusive);
    }

    /// <summary>A float in the closed interval [min, max].</summary>
    public float Between(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (max - min) * Fraction();
    }

    /// <summary>A float in [0, 1].</summary>
    public float Fraction() => (float)(Between(0, 16777217) / 16777216.0);

    /// <summary>A point uniformly inside the unit disk.</summary>
    public Vector2 InUnitDisk()
    {
        var angle = (float)(Sample() * Math.Tau);
        var radius = MathF.Sqrt((float)Sample());
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    /// <summary>A double in [0, 1).</summary>
    private double Sample() => Step() * (1.0 / int.MaxValue);

    /// <summary>A double in [0, 1) with more than 31 bits' worth of values, for ranges wider than an int.</summary>
    private double WideSample()
    {
        var result = Step();
        if (Step() % 2 == 0) result = -result;
        return (result + (int.MaxValue - 1.0)) / (2.0 * int.MaxValue - 1);
    }

    private int Step()
    {
        var next = _next + 1;
        if (next >= 56) next = 1;
        var nextPrime = _nextPrime + 1;
        if (nextPrime >= 56) nextPrime = 1;
        var value = _state[next] - _state[nextPrime];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        _state[next] = value;
        _next = next;
        _nextPrime = nextPrime;
        return value;
    }
}
