using System.Reflection;

namespace Velmora.Tools;

/// <summary>Where the shipped data lives and which code it may name.</summary>
internal static class GameData
{
    /// <summary>The runtime's and the game's types, as scene data names them.</summary>
    public static DataTypes Types(params Assembly[] more) => new([Assembly.Load("Velmora.Game"), .. more]);

    /// <summary>The <c>assets</c> folder beside the program, else the nearest one above it (the checkout's).</summary>
    public static string? FindAssets() => FindAssets(null, out _);

    /// <summary>The folder given, when it holds a scene catalog; with none given, the <c>assets</c> folder with a scene catalog
    /// beside the program, else the nearest above it. Where it looked goes to <paramref name="looked"/>, in order.</summary>
    public static string? FindAssets(string? given, out List<string> looked)
    {
        looked = new List<string>();
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            looked.Add(full);
            return File.Exists(Path.Combine(full, SceneCatalog.FileName)) ? full : null;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            looked.Add(assets);
            if (File.Exists(Path.Combine(assets, SceneCatalog.FileName))) return assets;
        }
        return null;
    }

    /// <summary>The one line saying the game's data was not found, and every place looked.</summary>
    public static string NotFound(IEnumerable<string> looked) =>
        $"No assets folder with {SceneCatalog.FileName} found; looked in {string.Join(", ", looked)} (give one with --assets DIR)";
}
