using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>Raises its designer event in every frame in which the key the player bound to its action goes down.</summary>
public sealed class ControlKeyInvoker : Component
{
    public ControlAction control;
    public DesignerEvent onKeyPressed = new();

    protected override void OnFrame()
    {
        if (GameSettings.Current.Controls.WasPressed(World.Input, control)) onKeyPressed.Raise();
    }
}
