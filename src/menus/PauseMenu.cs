using Velmora.Settings;

namespace Velmora.Menus;

/// <summary>
/// The pause menu: Esc, the pause key or the gamepad's Start freezes the game and opens its panel; Resume, Settings,
/// Restart level (an attempt, as trying again is), Quit to title and Quit.
/// </summary>
/// <remarks>Esc pauses only when the menu open over the game (the upgrades window) has no use for it as "back".</remarks>
public sealed class PauseMenu : Component, IRunsWhilePaused
{
    /// <summary>The panel that shows while paused, with its own <see cref="MenuNavigator"/>.</summary>
    public SceneObject? panel;

    /// <summary>The settings screen opened from the panel; closed on resume.</summary>
    public SceneObject? settings;

    public string titleScene = "Title";

    /// <summary>Panels below the level flow's object that a restart closes.</summary>
    public List<string> flowPanels = ["LevelComplete", "TryAgain"];

    private long _openedFrame = -1;

    protected override void OnFrame()
    {
        var input = World.Input;
        var pauseKey = GameSettings.Current.Controls.WasPressed(input, ControlAction.Pause);
        if (World.IsPaused)
        {
            if (pauseKey && World.Clock.Frame > _openedFrame && MenuNavigator.Top?.Object == panel) Resume();
            return;
        }
        var escape = input.WasPressed(Key.Escape) && !MenuNavigator.WentBackNow(World)
            && MenuNavigator.Top is not { OnBack.SubscriberCount: > 0 };
        if (pauseKey || escape) Open();
    }

    public void Open()
    {
        if (World.IsPaused) return;
        World.Pause();
        _openedFrame = World.Clock.Frame;
        panel?.Activate();
    }

    public void Resume()
    {
        settings?.Deactivate();
        panel?.Deactivate();
        World.Resume();
    }

    /// <summary>Plays the level again from its start, counted as a failed attempt like trying again.</summary>
    public void RestartLevel()
    {
        Resume();
        var flow = UIManager.Instance;
        if (flow is { IsDestroyed: false })
        {
            foreach (var path in flowPanels) flow.Object.Find(path)?.Deactivate();
            flow.RestartLevel();
        }
        else World.Scenes.Load(World.Scene.Name);
    }

    /// <summary>Leaves the level for the title screen; the level flow kept across scenes goes with it.</summary>
    public void QuitToTitle()
    {
        Resume();
        if (UIManager.Instance is { IsDestroyed: false } flow) World.Destroy(flow.Object);
        World.Scenes.Load(titleScene);
    }

    public void Quit() => World.RequestQuit();
}
