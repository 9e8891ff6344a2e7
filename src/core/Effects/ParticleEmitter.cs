using System.Numerics;

namespace Velmora.Core;

/// <summary>Emits and simulates particles while its object is active.</summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles per second.</summary>
    public float EmissionRate = 20f;

    /// <summary>Each particle's lifetime is drawn between these two constants (seconds).</summary>
    public float StartLifetimeMin = 0.5f;
    public float StartLifetimeMax = 1f;

    public float StartSpeed = 2f;
    public float StartSize = 0.2f;
    public Colour StartColor = Colour.White;
    public Colour EndColor = Colour.White.WithAlpha(0f);

    /// <summary>Half-angle in degrees of the cone around the object's forward axis that particles leave along.</summary>
    public float ConeAngle = 15f;

    /// <summary>Particles stay where they were emitted when the object moves (else they move with it).</summary>
    public bool WorldSpace = true;

    /// <summary>Sets both lifetime constants.</summary>
    public void SetStartLifetime(float min, float max)
    {
        StartLifetimeMin = min;
        StartLifetimeMax = max;
    }
}
