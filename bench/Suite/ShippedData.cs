using Velmora.Desktop;

namespace Velmora.Bench.Suite;

/// <summary>The game's own assets folder, as the program finds it.</summary>
internal static class ShippedData
{
    public static string Assets => GameData.FindAssets() ?? throw new DirectoryNotFoundException("no assets folder with " + SceneCatalog.FileName + " found");

    public static SceneLibrary Library() => new(Assets, GameData.Types());
}
