using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Velmora.Core;

/// <summary>Emits and simulates particles while its object is active.</summary>
/// <remarks>
/// Particles leave the object's position inside a cone around its forward axis and fly straight at their start speed,
/// fading from the start colour to the end colour over their lifetime. The emitter simulates after the frame's updates
/// (late update) in a pool of <see cref="MaxParticles"/>; deactivating it drops the live particles.
/// </remarks>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second.</summary>
    public float ParticlesPerSecond = 20f;

    /// <summary>Each particle's lifetime is drawn between these two constants (seconds).</summary>
    public float LifetimeMin = 0.5f;
    public float LifetimeMax = 1f;

    public float LaunchSpeed = 2f;
    public float InitialSize = 0.2f;
    public Colour InitialColour = Colour.White;
    public Colour FinalColour = Colour.White.WithAlpha(0f);

    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along.</summary>
    public float ConeAngle = 15f;

    /// <summary>Particles stay where they were emitted when the object moves (else they move with it).</summary>
    public bool WorldSpace = true;

    /// <summary>Most particles alive at once; emission waits while the pool is full.</summary>
    [Range(0, 100_000)] public int MaxParticles = 100;

    /// <summary>Particles emitted at once whenever the emitter starts playing; with no emission rate, a one-shot effect.</summary>
    public int BurstCount;

    private Particle[] _particles = [];
    private int _count;
    private float _owed;
    private RandomSource? _random;
    private bool _seeded;

    /// <summary>The live particles, positions in world space.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    /// <summary>Sets both lifetime constants.</summary>
    public void SetLifetime(float min, float max)
    {
        LifetimeMin = min;
        LifetimeMax = max;
    }

    protected override void OnCreate()
    {
        // The world's sequence moves on as for a new emitter; one created again (a pooled copy) keeps drawing from its own.
        var seed = World.Random.Between(0, int.MaxValue);
        if (_seeded) return;
        _seeded = true;
        if (_random == null) _random = new RandomSource(seed);
        else _random.Reseed(seed);
    }

    protected override void OnEnabled()
    {
        EnsurePool();
        _count = 0;
        _owed = 0f;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < BurstCount && _count < _particles.Length; i++) Emit(origin, rotation, 0f);
    }

    protected override void OnDisabled() => _count = 0;

    protected override void OnLateFrame()
    {
        var seconds = World.Clock.FrameSeconds;
        EnsurePool();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;

        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Lifetime)
            {
                p = _particles[--_count];
                continue;
            }
            p.Simulated += p.Velocity * seconds;
            Place(ref p, origin, rotation);
        }

        _owed += MathF.Max(ParticlesPerSecond, 0f) * seconds;
        var due = (int)_owed;
        _owed -= due;
        // Spread this frame's particles over the frame, as if each had left at its own moment.
        for (var k = 0; k < due && _count < _particles.Length; k++) Emit(origin, rotation, seconds * k / due);
        if (_count == _particles.Length) _owed = 0f;
    }

    private void Emit(Vector3 origin, Quaternion rotation, float age)
    {
        if (_count >= _particles.Length) return;
        var lifetime = _random!.Between(LifetimeMin, LifetimeMax);
        if (age >= lifetime) return;

        // Uniform over the cone's cap: cos of the angle from forward drawn evenly between cos(cone) and 1.
        var cosCone = MathF.Cos(Maths.Clamp(ConeAngle, 0f, 180f) * Maths.RadiansPerDegree);
        var cos = 1f - _random.Fraction() * (1f - cosCone);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var turn = _random.Fraction() * MathF.Tau;
        var direction = new Vector3(sin * MathF.Cos(turn), sin * MathF.Sin(turn), cos);
        var velocity = (WorldSpace ? Vector3.Transform(direction, rotation) : direction) * LaunchSpeed;

        ref var p = ref _particles[_count++];
        p.Velocity = velocity;
        p.Simulated = (WorldSpace ? origin : Vector3.Zero) + velocity * age;
        p.Age = age;
        p.Lifetime = lifetime;
        p.Size = InitialSize;
        Place(ref p, origin, rotation);
    }

    private void Place(ref Particle p, Vector3 origin, Quaternion rotation)
    {
        p.Position = WorldSpace ? p.Simulated : origin + Vector3.Transform(p.Simulated, rotation);
        p.Color = Colour.Mix(InitialColour, FinalColour, p.Age / p.Lifetime);
    }

    /// <summary>Makes the pool of <see cref="MaxParticles"/> and the emitter's own random source now, before it first plays.</summary>
    internal void SizePool()
    {
        EnsurePool();
        _random ??= new RandomSource(0);
    }

    private void EnsurePool()
    {
        var size = Math.Max(MaxParticles, 0);
        if (_particles.Length == size) return;
        Array.Resize(ref _particles, size);
        _count = Math.Min(_count, size);
    }
}

/// <summary>One live particle of an emitter.</summary>
public struct Particle
{
    /// <summary>World position.</summary>
    public Vector3 Position;

    public float Size;
    public Colour Color;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives, drawn between the emitter's two lifetime constants.</summary>
    public float Lifetime;

    /// <summary>Position and velocity in the space the emitter simulates in (world, or the object's own).</summary>
    internal Vector3 Simulated;
    internal Vector3 Velocity;
}
