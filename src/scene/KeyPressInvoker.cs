/// <summary>Raises its designer event in every frame in which its key goes down.</summary>
public sealed class KeyPressInvoker : Component
{
    public Key key;
    public DesignerEvent onKeyPressed = new();

    protected override void OnFrame()
    {
        if (World.Input.WasPressed(key)) onKeyPressed.Raise();
    }
}
