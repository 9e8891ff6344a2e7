namespace Velmora.Menus;

/// <summary>
/// The title screen: Continue at the stored level (Play on a fresh data folder), the Horde once the first pass through the
/// build is done, New game after a confirmation (the old progress is set aside in the data folder, not deleted, and play
/// starts at level 1 with default stats), Settings, Quit.
/// </summary>
public sealed class TitleMenu : Component
{
    public UiLabel? continueText;

    /// <summary>Hidden when there is no progress to start over from.</summary>
    public SceneObject? newGameButton;

    /// <summary>Hidden until the stored level is past the last of the build (the first pass done).</summary>
    public SceneObject? hordeButton;

    /// <summary>The Horde button's label: its best clear once there is one ("HORDE — BEST 5:35").</summary>
    public UiLabel? hordeText;

    public string hordeScene = "Horde";
    public string hordeBestKey = "HordeBest";
    public SceneObject? menu;
    public SceneObject? confirm;
    public string levelKey = "Level";
    public string levelIndexKey = "LevelIndex";

    /// <summary>True when the store holds a level reached.</summary>
    public bool HasProgress => World.Store.Holds(levelIndexKey);

    /// <summary>True once the stored level is past the build order's last.</summary>
    public bool HordeOpen => HasProgress && World.Store.ReadInt(levelKey, 1) > World.Scenes.BuildSceneCount;

    protected override void OnBegin()
    {
        if (continueText != null) continueText.Text = HasProgress ? $"CONTINUE — LEVEL {World.Store.ReadInt(levelKey, 1)}" : "PLAY";
        // A button not offered goes, and the buttons below it close the gap.
        if (!HordeOpen) Hide(hordeButton);
        else if (hordeText != null && BestClear.Best(World.Store, hordeBestKey) is { } best) hordeText.Text = $"HORDE — BEST {BestClear.Format(best)}";
        if (!HasProgress) Hide(newGameButton);
    }

    private void Hide(SceneObject? button)
    {
        if (button == null) return;
        button.Deactivate();
        var gap = button.Get<UiButton>()?.Offset.Y ?? 0f;
        var below = menu?.GetAllInChildren<UiButton>().Where(b => b.Offset.Y > gap).ToList() ?? [];
        if (below.Count == 0) return;
        var shift = below.Min(b => b.Offset.Y) - gap;
        foreach (var b in below) b.Offset -= new Vector2(0f, shift);
    }

    /// <summary>Loads the Horde; leaving it comes back here with the stored level as it was.</summary>
    public void Horde() => World.Scenes.Load(hordeScene);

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
