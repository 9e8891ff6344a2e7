using System.Globalization;

namespace Velmora.Core;

/// <summary>
/// Appends each analytics call to a JSON-lines file, one object per line:
/// <c>{"event":"level_start","level":1,"attempt":0,"time":"2025-01-31T12:00:00.0000000Z"}</c>
/// (events "level_start", "level_complete", "level_fail"; the second service's call is <c>{"event":"service_init","time":…}</c>).
/// </summary>
/// <remarks>A file that cannot be written logs one warning; the game goes on and later calls keep trying quietly.</remarks>
public sealed class JsonLinesAnalytics : ILevelAnalytics
{
    private readonly Func<DateTimeOffset> _now;
    private bool _warned;

    public JsonLinesAnalytics(string path) : this(path, static () => DateTimeOffset.UtcNow) { }

    internal JsonLinesAnalytics(string path, Func<DateTimeOffset> now)
    {
        FilePath = Path.GetFullPath(path);
        _now = now;
    }

    /// <summary>The sink writing to analytics.jsonl in the store's folder.</summary>
    public static JsonLinesAnalytics BesideStore(string storePath) => new(StoreLocation.AnalyticsBeside(storePath));

    public string FilePath { get; }

    public void LevelStart(int level, int attempt) => AppendLevel("level_start", level, attempt);
    public void LevelComplete(int level, int attempt) => AppendLevel("level_complete", level, attempt);
    public void LevelFail(int level, int attempt) => AppendLevel("level_fail", level, attempt);
    public void InitializeSecondService() => Append($"{{\"event\":\"service_init\",\"time\":\"{Time()}\"}}");

    private void AppendLevel(string name, int level, int attempt) =>
        Append(string.Create(CultureInfo.InvariantCulture,
            $"{{\"event\":\"{name}\",\"level\":{level},\"attempt\":{attempt},\"time\":\"{Time()}\"}}"));

    private string Time() => _now().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private void Append(string line)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning("Analytics file {0} cannot be written ({1}); analytics events are not recorded", FilePath, e.Message);
        }
    }
}
