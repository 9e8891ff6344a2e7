/// <summary>Raises its designer event every time the component becomes disabled.</summary>
public sealed class onDisableInvoker : Component
{
    public DesignerEvent onDisableInvoke = new();

    protected override void OnDisabled() => onDisableInvoke.Raise();
}
