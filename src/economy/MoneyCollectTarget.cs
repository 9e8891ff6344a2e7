/// <summary>The point that cash pickups fly to; one per scene.</summary>
public sealed class MoneyCollectTarget : Component
{
    public static MoneyCollectTarget? Instance;

    public Transform Target = null!;

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        else if (Instance.Object != Object) World.Destroy(Object);
    }

    // A destroyed scene must not stay reachable through the shared instance.
    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }
}
