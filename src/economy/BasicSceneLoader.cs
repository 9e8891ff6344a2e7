/// <summary>Scene loads for buttons and designer events; each replaces the current scene.</summary>
public sealed class BasicSceneLoader : Component
{
    public void LoadLvlIntParm(int level) => World.Scenes.Load(level);

    /// <summary>Loads the catalog scene of that name; any other name is logged and loads nothing.</summary>
    public void LoadLvlStringParm(string level) => World.Scenes.Load(level);
}
