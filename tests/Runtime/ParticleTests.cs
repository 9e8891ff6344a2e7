/*
 * Checks how an emitter fills, ages, colours and empties its pool of particles. Each test sets up
 * an emitter through the Emitter helper, steps a WorldFixture and reads the live particles back.
 */
namespace Velmora.Tests.Runtime;

public sealed class ParticleTests
{
    /// <summary>
    /// The setup runs while the object is inactive, because activation fires the burst at once: a
    /// burst count or pool size set later would miss it.
    /// </summary>
    private static ParticleEmitter Emitter(WorldFixture f, Action<ParticleEmitter> setup)
    {
        var obj = f.World.CreateObject("Spray", active: false);
        var emitter = obj.Add<ParticleEmitter>();
        setup(emitter);
        obj.Activate();
        return emitter;
    }

    [Fact]
    public void Lifetimes_stay_within_the_two_constants_also_after_they_change()
    {
        using var f = new WorldFixture();
        var emitter = Emitter(f, e =>
        {
            // At 300 a second and at most 0.6 seconds of life about 180 are alive, so the pool of
            // 1000 never holds back new ones.
            e.ParticlesPerSecond = 300f;
            e.MaxParticles = 1000;
            e.SetLifetime(0.3f, 0.6f);
        });
        float shortest = float.MaxValue, longest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            f.Frames(1);
            foreach (var p in emitter.Particles)
            {
                Assert.InRange(p.Lifetime, 0.3f, 0.6f);
                Assert.True(p.Age < p.Lifetime);
                shortest = MathF.Min(shortest, p.Lifetime);
                longest = MathF.Max(longest, p.Lifetime);
            }
        }
        // About 300 particles are born in the 60 frames, enough to come within 0.02 of both ends
        // of the range.
        Assert.True(shortest < 0.32f && longest > 0.58f, $"drawn from {shortest} to {longest}");

        // A longer range takes effect for new particles; the old ones keep theirs and die out.
        emitter.SetLifetime(emitter.LifetimeMin, 1.5f);
        f.Frames(1);
        Assert.Contains(emitter.Particles.ToArray(), p => p.Lifetime <= 0.6f);
        // Longer than the 0.6 seconds an old particle can live, so those left were drawn from the
        // new range.
        f.Seconds(0.7f);
        foreach (var p in emitter.Particles) Assert.InRange(p.Lifetime, 0.3f, 1.5f);
        Assert.Contains(emitter.Particles.ToArray(), p => p.Lifetime > 0.6f);
    }

    [Fact]
    public void Particles_leave_inside_the_cone_and_fade_over_their_life()
    {
        using var f = new WorldFixture();
        var emitter = Emitter(f, e =>
        {
            e.Transform.Rotation = Maths.FromEuler(0f, 90f, 0f);
            e.ParticlesPerSecond = 200f;
            e.ConeAngle = 20f;
            // With a life of exactly one second, age equals the share of life used: at 0.25 blue
            // is 0.25 and alpha 0.75.
            e.SetLifetime(1f, 1f);
            e.InitialColour = new Colour(1f, 0f, 0f);
            e.FinalColour = new Colour(0f, 0f, 1f, 0f);
        });
        f.Seconds(0.5f);
        // 200 a second for half a second gives about 100, none of them old enough to die.
        Assert.True(emitter.ParticleCount > 80);
        foreach (var p in emitter.Particles)
        {
            Assert.True(Maths.AngleBetween(p.Position, Vector3.UnitX) <= 20.01f);
            Assert.Equal(p.Age, p.Color.B, 3);
            Assert.Equal(1f - p.Age, p.Color.A, 3);
        }
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        using var f = new WorldFixture();
        // No steady emission and no launch speed: the five burst particles can move only if the
        // emitter carries them.
        var world = Emitter(f, e => { e.ParticlesPerSecond = 0f; e.BurstCount = 5; e.LaunchSpeed = 0f; e.SetLifetime(5f, 5f); });
        var local = Emitter(f, e => { e.ParticlesPerSecond = 0f; e.BurstCount = 5; e.LaunchSpeed = 0f; e.SetLifetime(5f, 5f); e.WorldSpace = false; });
        f.Frames(1);
        world.Transform.Position = local.Transform.Position = new Vector3(4f, 0f, 0f);
        f.Frames(1);

        Assert.All(world.Particles.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        Assert.All(local.Particles.ToArray(), p => Assert.Equal(new Vector3(4f, 0f, 0f), p.Position));
    }

    [Fact]
    public void A_burst_fills_at_most_the_pool_and_deactivation_clears_it()
    {
        using var f = new WorldFixture();
        var emitter = Emitter(f, e => { e.ParticlesPerSecond = 0f; e.BurstCount = 50; e.MaxParticles = 30; e.SetLifetime(0.5f, 0.5f); });
        Assert.Equal(30, emitter.ParticleCount);
        f.Seconds(0.6f);
        Assert.Equal(0, emitter.ParticleCount);

        emitter.Object.Deactivate();
        // Activating again fires the burst again, and the pool fills although the earlier
        // particles died.
        emitter.Object.Activate();
        Assert.Equal(30, emitter.ParticleCount);
        emitter.Object.Deactivate();
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void An_emission_rate_beyond_what_the_pool_holds_fills_the_pool_and_stops()
    {
        using var f = new WorldFixture();
        // Rate times frame time is far beyond an int here, so the number to emit has to be capped
        // before it is converted or added up.
        var emitter = Emitter(f, e => { e.ParticlesPerSecond = float.MaxValue; e.BurstCount = int.MaxValue; e.MaxParticles = 40; e.SetLifetime(5f, 5f); });
        f.Frames(3);

        Assert.Equal(40, emitter.ParticleCount);
    }
}
