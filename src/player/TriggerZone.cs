/// <summary>A side detection zone: forwards every "Enemy" collider entering or leaving its trigger.</summary>
public sealed class TriggerZone : Component
{
    public Action<Collider>? EnterAction;
    public Action<Collider>? ExitAction;

    public void Subscribe(Action<Collider> EnterHandler, Action<Collider> ExitHandler)
    {
        EnterAction += EnterHandler;
        ExitAction += ExitHandler;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag("Enemy")) EnterAction?.Invoke(other);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Object.HasTag("Enemy")) ExitAction?.Invoke(other);
    }
}
