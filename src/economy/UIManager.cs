/// <summary>
/// The level flow: resumes the stored scene, shows the level number, advances to the next scene (wrapping after the last)
/// or restarts the current one, and reports level start, completion and failure with the attempt count.
/// </summary>
/// <remarks>
/// The level number keeps growing while the scene index wraps. Scenes outside the build order (loaded by name only)
/// are not levels of the build: the stored scene does not replace them, and one whose link names a return scene goes back
/// there when it is left, storing nothing. The attempt count lives in the instance,
/// so it carries across restarts when the flow's object is kept across scene loads (<see cref="KeepAcrossScenes"/>).
/// </remarks>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    public NumberIncrementer? NumberIncrementer;
    public string levelKey = "Level";
    public string levelIndexKey = "LevelIndex";
    public int restartLvl;

    private LevelIndicator? _indicator;
    private bool _subscribed;
    private bool _refusedLevel;

    protected override void OnCreate()
    {
        if (Instance == null || Instance.IsDestroyed)
        {
            Instance = this;
            World.Analytics.InitializeSecondService();
        }
        else if (Instance.Object != Object)
        {
            // A second flow (this scene's own, beside one kept from an earlier scene) goes without handling this load.
            World.Destroy(Object);
            return;
        }
        _indicator = Get<LevelIndicator>();
        if (_indicator == null) Log.Error("{0}: the level flow's object needs a LevelIndicator", this);
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) World.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
    }

    /// <summary>The stored level number, 1 when none is stored; a stored number below 1 is refused with an error and 1 used.</summary>
    public int GetLevel()
    {
        var level = World.Store.ReadInt(levelKey, 1);
        if (level >= 1) return level;
        if (!_refusedLevel) Log.Error("Stored level {0} couldn't be used: levels start at 1; playing level 1", level);
        _refusedLevel = true;
        return 1;
    }

    /// <summary>Reports the level complete, stores the next scene and level number, and loads that scene; a side level
    /// with a return scene goes back there instead.</summary>
    public void Next()
    {
        var next = World.Scene.BuildIndex + 1;
        var count = World.Scenes.BuildSceneCount;
        var level = GetLevel();
        World.Analytics.LevelComplete(level, restartLvl);
        restartLvl = 0;
        if (ReturnScene() is { } back)
        {
            GoBack(back);
            return;
        }
        Log.Line("NEXT {0}", next);
        if (next >= count) next = 0;
        using (World.Store.WriteTogether())
        {
            World.Store.WriteInt(levelIndexKey, next);
            World.Store.WriteInt(levelKey, level + 1);
        }
        World.Scenes.Load(next);
    }

    /// <summary>Reports the level failed, counts the attempt and reloads the current scene.</summary>
    public void RestartLevel()
    {
        World.Analytics.LevelFail(GetLevel(), restartLvl);
        restartLvl++;
        var scene = World.Scene;
        if (scene.BuildIndex >= 0) World.Scenes.Load(scene.BuildIndex);
        else World.Scenes.Load(scene.Name);
    }

    /// <summary>Leaves a side level unfinished for its return scene, counted as a failed attempt; elsewhere it plays the
    /// level again, as trying again does.</summary>
    public void GiveUp()
    {
        if (ReturnScene() is not { } back)
        {
            RestartLevel();
            return;
        }
        World.Analytics.LevelFail(GetLevel(), restartLvl);
        restartLvl = 0;
        GoBack(back);
    }

    private string? ReturnScene() =>
        World.Scene.BuildIndex < 0 && World.FindSingle<LevelFlowLink>() is { returnScene.Length: > 0 } link ? link.returnScene : null;

    /// <summary>Loads the return scene; the flow goes with the side level (the scene returned to brings its own, if any).</summary>
    private void GoBack(string scene)
    {
        World.Destroy(Object);
        World.Scenes.Load(scene);
    }

    /// <summary>Runs after every scene load: jumps to the stored scene, or starts the level (the first run stores scene 0, level 1).</summary>
    public void OnSceneLoaded(string scene, int buildIndex)
    {
        var store = World.Store;
        if (store.Holds(levelIndexKey))
        {
            var stored = store.ReadInt(levelIndexKey);
            var active = World.Scene.BuildIndex;
            // A stored index outside the build is logged by the load and play stays here.
            if (active >= 0 && stored != active && World.Scenes.Load(stored)) return;
            var level = GetLevel();
            ShowLevel(level);
            World.Analytics.LevelStart(level, restartLvl);
        }
        else
        {
            World.Analytics.LevelStart(1, restartLvl);
            ShowLevel(1);
            using (store.WriteTogether())
            {
                store.WriteInt(levelIndexKey, 0);
                store.WriteInt(levelKey, 1);
            }
        }
    }

    /// <summary>The level number, or the scene's own title where its link names one.</summary>
    private void ShowLevel(int level)
    {
        if (World.FindSingle<LevelFlowLink>() is { title.Length: > 0 } link) _indicator?.SetTitle(link.title);
        else _indicator?.SetLevel(level);
    }
}
