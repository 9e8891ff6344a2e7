/// <summary>Raises its designer event once, at start: wakes what a scene wants running from its first frame.</summary>
public sealed class StartInvoker : Component
{
    public DesignerEvent onStart = new();

    protected override void OnBegin() => onStart.Raise();
}
