/// <summary>Removes a short-lived effect's object a set time after it appears; a copy from the pool goes back to it instead.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 1f;

    // Each time it appears: a copy the pool gives out again lives its time anew.
    protected override void OnEnabled() => World.Copies.Return(Object, seconds);
}
