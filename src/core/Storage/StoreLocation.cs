namespace Velmora.Core;

/// <summary>Where the store and the files beside it live on this machine.</summary>
public static class StoreLocation
{
    public const string FileName = "store.db";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Environment variable naming the data folder when no data-dir argument is given.</summary>
    public const string DataDirVariable = "VELMORA_DATA_DIR";

    /// <summary>
    /// The store file's full path: in the data-dir argument when given, else in VELMORA_DATA_DIR,
    /// else in $XDG_DATA_HOME/velmora, else in ~/.local/share/velmora.
    /// </summary>
    public static string Resolve(string? dataDirArgument) => Resolve(dataDirArgument, Environment.GetEnvironmentVariable);

    /// <summary>The analytics file in the same folder as a store file.</summary>
    public static string AnalyticsBeside(string storePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath)) ?? "", AnalyticsFileName);

    internal static string Resolve(string? dataDirArgument, Func<string, string?> environment) =>
        Path.Combine(Folder(dataDirArgument, environment), FileName);

    private static string Folder(string? dataDirArgument, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(dataDirArgument)) return Path.GetFullPath(dataDirArgument);
        var fromVariable = environment(DataDirVariable);
        if (!string.IsNullOrEmpty(fromVariable)) return Path.GetFullPath(fromVariable);
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention says.
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.GetFullPath(Path.Combine(dataHome, "velmora"));
    }
}
