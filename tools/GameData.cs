using System.Reflection;

namespace Velmora.Tools;

/// <summary>Where the shipped data lives and which code it may name.</summary>
internal static class GameData
{
    /// <summary>The runtime's and the game's types, as scene data names them.</summary>
    public static DataTypes Types(params Assembly[] more) => new([Assembly.Load("Velmora.Game"), .. more]);

    /// <summary>The nearest <c>assets</c> folder with a scene catalog, from the program's folder up, then from the working folder up.</summary>
    public static string? FindAssets()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var assets = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(assets, SceneCatalog.FileName))) return assets;
            }
        return null;
    }
}
