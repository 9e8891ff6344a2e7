/// <summary>Raises its designer event every time the component becomes enabled.</summary>
public sealed class OnEnableInvoker : Component
{
    public DesignerEvent onEnableInvoke = new();

    protected override void OnEnabled() => onEnableInvoke.Raise();
}
