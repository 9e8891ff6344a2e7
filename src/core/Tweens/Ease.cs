namespace Velmora.Core;

/// <summary>Easing curves over a normalised time; every curve starts at exactly 0 and ends at exactly 1.</summary>
public enum Ease
{
    Linear,

    /// <summary>Quadratic: speeds up through the first half, slows down through the second.</summary>
    InOut,

    /// <summary>Pulls slightly back at the start and overshoots slightly before settling.</summary>
    InOutBack,

    /// <summary>Falls onto the end value and bounces on it a few times, smaller each time.</summary>
    Bounce,
}

/// <summary>Evaluates the <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float Back = 1.70158f * 1.525f;

    /// <summary>The curve's progress at normalised time t; t is clamped to 0..1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InOut:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InOutBack:
                if (t < 0.5f)
                {
                    var a = 2f * t;
                    return a * a * ((Back + 1f) * a - Back) / 2f;
                }
                var b = 2f * t - 2f;
                return (b * b * ((Back + 1f) * b + Back) + 2f) / 2f;
            case Ease.Bounce:
                return BounceOut(t);
            default:
                return t;
        }
    }

    private static float BounceOut(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
