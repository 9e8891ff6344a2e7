namespace Velmora.Menus;

/// <summary>
/// The title screen: Continue at the stored level (Play on a fresh data folder), New game after a confirmation (the old
/// progress is set aside in the data folder, not deleted, and play starts at level 1 with default stats), Settings, Quit.
/// </summary>
public sealed class TitleMenu : Component
{
    public UiLabel? continueText;

    /// <summary>Hidden when there is no progress to start over from.</summary>
    public SceneObject? newGameButton;

    public SceneObject? menu;
    public SceneObject? confirm;
    public string levelKey = "Level";
    public string levelIndexKey = "LevelIndex";

    /// <summary>True when the store holds a level reached.</summary>
    public bool HasProgress => World.Store.Holds(levelIndexKey);

    protected override void OnBegin()
    {
        if (continueText != null) continueText.Text = HasProgress ? $"CONTINUE — LEVEL {World.Store.ReadInt(levelKey, 1)}" : "PLAY";
        if (HasProgress || newGameButton == null) return;
        // Without progress there is nothing to start over: the buttons below close the gap.
        newGameButton.Deactivate();
        var gap = newGameButton.Get<UiButton>()?.Offset.Y ?? 0f;
        var buttons = menu?.GetAllInChildren<UiButton>() ?? [];
        var first = buttons.FirstOrDefault(b => b.Offset.Y > gap);
        if (first == null) return;
        var shift = first.Offset.Y - gap;
        foreach (var b in buttons)
            if (b.Offset.Y > gap) b.Offset -= new Vector2(0f, shift);
    }

    /// <summary>Loads the stored level's scene (the first level on a fresh folder, or when the stored one is not in the build).</summary>
    public void Continue()
    {
        var index = World.Store.ReadInt(levelIndexKey, 0);
        if (index < 0 || index >= World.Scenes.BuildSceneCount) index = 0;
        World.Scenes.Load(index);
    }

    public void AskNewGame()
    {
        menu?.Deactivate();
        confirm?.Activate();
    }

    public void CancelNewGame()
    {
        confirm?.Deactivate();
        menu?.Activate();
    }

    public void ConfirmNewGame()
    {
        var aside = World.Store.SetAside();
        Log.Line("New game: the earlier progress is kept in {0}", aside);
        World.Scenes.Load(0);
    }

    public void Quit() => World.RequestQuit();
}
