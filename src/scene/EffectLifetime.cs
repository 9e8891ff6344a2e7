/// <summary>Removes a short-lived effect's object a set time after it appears.</summary>
public sealed class EffectLifetime : Component
{
    public float seconds = 1f;

    protected override void OnCreate() => World.Destroy(Object, seconds);
}
