/// <summary>Brings a particle object's own active flag in line with <see cref="ParticlesOn"/> every frame.</summary>
public sealed class SprayOnOff : Component
{
    public SceneObject? sprayParticles;
    public bool ParticlesOn;

    protected override void OnFrame()
    {
        if (sprayParticles == null || sprayParticles.IsDestroyed) return;
        if (ParticlesOn && !sprayParticles.IsActive) sprayParticles.Activate();
        else if (!ParticlesOn && sprayParticles.IsActive) sprayParticles.Deactivate();
    }
}
