using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>The settings screen in pages (audio, video, gameplay, controls) picked by their tabs, the shoulder buttons or Q and E.</summary>
public sealed class SettingsScreen : Component, IRunsWhilePaused
{
    public List<SceneObject> pages = new();

    /// <summary>One tab button per page, in the same order.</summary>
    public List<UiButton> tabs = new();

    public Colour tabColour = new(0.16f, 0.2f, 0.3f);
    public Colour chosenTabColour = new(0.18f, 0.5f, 0.85f);

    /// <summary>Raised when the screen closes (Back, Esc, B), so the menu that opened it shows again.</summary>
    public DesignerEvent OnClose = new();

    private int _page;

    public void ShowPage(int page)
    {
        if (pages.Count == 0) return;
        _page = (page % pages.Count + pages.Count) % pages.Count;
        for (var i = 0; i < pages.Count; i++) pages[i].Activate(i == _page);
        for (var i = 0; i < tabs.Count; i++) tabs[i].Color = i == _page ? chosenTabColour : tabColour;
        if (_page < tabs.Count && Get<MenuNavigator>() is { } menu) menu.FocusOn(tabs[_page]);
    }

    public void NextPage() => ShowPage(_page + 1);

    public void PreviousPage() => ShowPage(_page - 1);

    public void ResetKeys() => GameSettings.Current.Controls.ResetToDefaults();

    public void Close()
    {
        Object.Deactivate();
        OnClose.Raise();
    }

    protected override void OnEnabled() => ShowPage(_page);
}
