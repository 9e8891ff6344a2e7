using System.Text;
using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>Writes a hint into the label on its object with each <c>{Action}</c> replaced by the key the player bound to
/// it ("{MoveUp}{MoveLeft}{MoveDown}{MoveRight} to move" reads "WASD to move" until the keys are changed).</summary>
public sealed class ControlHint : Component
{
    public string text = "";

    private UiLabel? _label;
    private int _shownVersion = -1;

    protected override void OnEnabled()
    {
        _label = Get<UiLabel>();
        if (_label == null) Log.Error("{0}: a control hint needs a UiLabel on its object", this);
        _shownVersion = -1;
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var settings = GameSettings.Current;
        if (_label == null || settings.Version == _shownVersion) return;
        _shownVersion = settings.Version;
        var hint = new StringBuilder(text);
        for (var i = 0; i < Controls.ActionCount; i++)
        {
            var action = (ControlAction)i;
            hint.Replace("{" + action + "}", Controls.KeyName(settings.Controls.KeyFor(action)));
        }
        _label.Text = hint.ToString();
    }
}
