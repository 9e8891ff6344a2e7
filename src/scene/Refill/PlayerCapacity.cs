/// <summary>A capacity meter on the player: shows full after every capacity upgrade and whenever the player touches a
/// "Refill" object. It never changes the shared ammunition.</summary>
public sealed class PlayerCapacity : Component
{
    public float CurrentCapacity;
    public SceneObject? Detector;
    public SceneObject? Particals;
    public UiImage? Fill;

    protected override void OnCreate() => CurrentCapacity = DataForGame.Capacity;

    protected override void OnEnabled() => DataForGame.OnCapacityUpdate += OnCapacityLevelChange;

    protected override void OnDisabled() => DataForGame.OnCapacityUpdate -= OnCapacityLevelChange;

    public void OnCapacityLevelChange(int capcity)
    {
        CurrentCapacity = capcity;
        ShowFill(capcity / (float)DataForGame.Capacity);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Refill")) return;
        var capacity = DataForGame.Capacity;
        CurrentCapacity = capacity;
        ShowFill(capacity / (float)capacity);
    }

    private void ShowFill(float amount)
    {
        if (Fill != null && !Fill.IsDestroyed) Fill.FillAmount = amount;
    }
}
