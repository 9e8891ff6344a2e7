using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>One row of the settings screen on its button: shows a setting's value (and a volume's bar), left and right
/// step it, a click flips a toggle or moves a choice on.</summary>
public sealed class SettingRow : Component, IMenuRow, IRunsWhilePaused
{
    public SettingName setting;
    public UiLabel? valueText;
    public UiSlider? bar;

    private int _shownVersion = -1;

    public bool Steps => true;

    public void Step(int direction) => GameSettings.Current.Step(setting, direction);

    public void Press() => GameSettings.Current.Toggle(setting);

    protected override void OnFrame()
    {
        var settings = GameSettings.Current;
        if (settings.Version == _shownVersion) return;
        _shownVersion = settings.Version;
        if (valueText != null) valueText.Text = settings.Text(setting);
        if (bar != null) bar.Value = MathF.Max(0f, settings.Fraction(setting));
    }

    protected override void OnEnabled() => _shownVersion = -1;
}
