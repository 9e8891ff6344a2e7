/// <summary>Reaches the live level flow from a scene's designer events: opens or closes a panel below the flow's object, or moves on.</summary>
/// <remarks>
/// A flow kept across scene loads came with an earlier scene, so the scene's own data cannot name it: its own copy of the
/// flow is gone as soon as it is created. The link finds <see cref="UIManager.Instance"/> when it is called.
/// </remarks>
public sealed class LevelFlowLink : Component
{
    /// <summary>What the level flow shows in place of "LEVEL N" while this scene plays (a side level's name); empty: the number.</summary>
    public string title = "";

    /// <summary>The scene a side level goes back to when it is left — cleared and walked out of, or given up — with the
    /// stored level and scene untouched ("Title" for the Horde); empty: the flow's Next as for a level of the build.</summary>
    public string returnScene = "";

    /// <summary>Activates the object at <paramref name="path"/> below the live flow's object ("LevelComplete").</summary>
    public void OpenPanel(string path) => Panel(path)?.Activate();

    /// <summary>Deactivates it: a kept flow's panel stays open into the next scene unless that scene closes it.</summary>
    public void ClosePanel(string path) => Panel(path)?.Deactivate();

    /// <summary>The live flow's <see cref="UIManager.Next"/>.</summary>
    public void Next() => Live()?.Next();

    /// <summary>The live flow's <see cref="UIManager.RestartLevel"/>.</summary>
    public void RestartLevel() => Live()?.RestartLevel();

    /// <summary>The live flow's <see cref="UIManager.GiveUp"/>.</summary>
    public void GiveUp() => Live()?.GiveUp();

    private SceneObject? Panel(string path)
    {
        var flow = Live();
        if (flow == null) return null;
        var panel = flow.Object.Find(path);
        if (panel == null) Log.Error("{0}: the level flow has no \"{1}\"", this, path);
        return panel;
    }

    private UIManager? Live()
    {
        var flow = UIManager.Instance;
        if (flow is { IsDestroyed: false }) return flow;
        Log.Error("{0}: no level flow is live", this);
        return null;
    }
}
