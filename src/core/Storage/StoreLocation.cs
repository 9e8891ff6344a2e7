namespace Velmora.Core;

/// <summary>Where the store and the files beside it live on this machine.</summary>
public static class StoreLocation
{
    public const string FileName = "store.db";
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>Environment variable naming the data folder when no data-dir argument is given.</summary>
    public const string DataDirVariable = "VELMORA_DATA_DIR";

    /// <summary>
    /// The store file's full path: in the data-dir argument when given, else in VELMORA_DATA_DIR, else in the system's
    /// place for a user's program data: $XDG_DATA_HOME/velmora (else ~/.local/share/velmora) on Linux,
    /// %APPDATA%\Velmora on Windows, ~/Library/Application Support/Velmora on macOS.
    /// </summary>
    public static string Resolve(string? dataDirArgument) => Resolve(dataDirArgument, Environment.GetEnvironmentVariable, CurrentSystem);

    /// <summary>The analytics file in the same folder as a store file.</summary>
    public static string AnalyticsBeside(string storePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath)) ?? "", AnalyticsFileName);

    /// <summary>The systems whose conventions place the data folder.</summary>
    public enum DataSystem
    {
        Linux,
        Windows,
        MacOS,
    }

    private static DataSystem CurrentSystem =>
        OperatingSystem.IsWindows() ? DataSystem.Windows : OperatingSystem.IsMacOS() ? DataSystem.MacOS : DataSystem.Linux;

    internal static string Resolve(string? dataDirArgument, Func<string, string?> environment, DataSystem system = DataSystem.Linux) =>
        Path.Combine(Folder(dataDirArgument, environment, system), FileName);

    private static string Folder(string? dataDirArgument, Func<string, string?> environment, DataSystem system)
    {
        if (!string.IsNullOrEmpty(dataDirArgument)) return Path.GetFullPath(dataDirArgument);
        var fromVariable = environment(DataDirVariable);
        if (!string.IsNullOrEmpty(fromVariable)) return Path.GetFullPath(fromVariable);
        if (system == DataSystem.Windows)
        {
            var appData = environment("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.GetFullPath(Path.Combine(appData, "Velmora"));
        }
        if (system == DataSystem.MacOS) return Path.GetFullPath(Path.Combine(Home(environment), "Library", "Application Support", "Velmora"));
        // A relative XDG_DATA_HOME is invalid and ignored, as the base-directory convention says.
        var dataHome = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome)) dataHome = Path.Combine(Home(environment), ".local", "share");
        return Path.GetFullPath(Path.Combine(dataHome, "velmora"));
    }

    private static string Home(Func<string, string?> environment)
    {
        var home = environment("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}
