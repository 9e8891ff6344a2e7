/*
 * Draws from a RandomSource and from System.Random with the same seed in lockstep, so one draw too
 * many or too few inside the source shifts the later comparisons and fails the test.
 */
namespace Velmora.Tests.Runtime;

/// <summary>Seeded draws follow the platform's seeded generator, so a seed replays the game it always gave.</summary>
public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12345)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_seed_draws_what_the_platforms_seeded_generator_draws_and_seeding_again_starts_over(int seed)
    {
        var source = new RandomSource(99);
        // Uses the source up a little, so that Reseed has earlier state to discard.
        source.Between(0, 10);
        source.InUnitDisk();
        source.Reseed(seed);
        var platform = new Random(seed);

        for (var i = 0; i < 3000; i++)
        {
            switch (i % 5)
            {
                case 0:
                    Assert.Equal(platform.Next(-50, 50), source.Between(-50, 50));
                    break;
                case 1:
                    Assert.Equal(platform.Next(0, int.MaxValue), source.Between(0, int.MaxValue));
                    break;
                case 2:
                    // The width of this range, 4294967295, does not fit an int.
                    Assert.Equal(platform.Next(int.MinValue, int.MaxValue), source.Between(int.MinValue, int.MaxValue));
                    break;
                case 3:
                    // The upper bound is exclusive, so 16777216 / 16777216 = 1 can be drawn.
                    Assert.Equal((float)(platform.Next(0, 16777217) / 16777216.0), source.Fraction());
                    break;
                default:
                    // The angle must be drawn before the radius.
                    var angle = (float)(platform.NextDouble() * Math.Tau);
                    var radius = MathF.Sqrt((float)platform.NextDouble());
                    Assert.Equal(new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), source.InUnitDisk());
                    break;
            }
        }
    }
}
