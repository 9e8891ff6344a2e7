using System.Globalization;
using System.Text;

namespace Velmora.Core;

/// <summary>
/// Appends each analytics call to a JSON-lines file, one object per line:
/// <c>{"event":"level_start","level":1,"attempt":0,"time":"2025-01-31T12:00:00.0000000Z"}</c>
/// (events "level_start", "level_complete", "level_fail"; the second service's call is <c>{"event":"service_init","time":…}</c>).
/// </summary>
/// <remarks>
/// The file stays under <see cref="MaxFileBytes"/>: a line that would take it past is written to a fresh file, and the full
/// one is kept as <c>analytics.jsonl.1</c> (replacing the one before). A file that cannot be written (no folder, no
/// permission, a full disk) logs one warning; the game goes on and later calls keep trying quietly.
/// </remarks>
public sealed class JsonLinesAnalytics : ILevelAnalytics
{
    /// <summary>The size one analytics file may reach before it is rotated.</summary>
    public const long MaxFileBytes = 1 << 20;

    private readonly Func<DateTimeOffset> _now;
    private readonly long _maxBytes;
    private bool _warned;
    private bool _onFreshLine;

    public JsonLinesAnalytics(string path) : this(path, static () => DateTimeOffset.UtcNow) { }

    internal JsonLinesAnalytics(string path, Func<DateTimeOffset> now, long maxBytes = MaxFileBytes)
    {
        FilePath = Path.GetFullPath(path);
        _now = now;
        _maxBytes = maxBytes;
    }

    /// <summary>The sink writing to analytics.jsonl in the store's folder.</summary>
    public static JsonLinesAnalytics BesideStore(string storePath) => new(StoreLocation.AnalyticsBeside(storePath));

    public string FilePath { get; }

    /// <summary>Where the previous file goes when the current one is full.</summary>
    public string RotatedPath => FilePath + ".1";

    public void LevelStart(int level, int attempt) => AppendLevel("level_start", level, attempt);
    public void LevelComplete(int level, int attempt) => AppendLevel("level_complete", level, attempt);
    public void LevelFail(int level, int attempt) => AppendLevel("level_fail", level, attempt);
    public void InitializeSecondService() => Append($"{{\"event\":\"service_init\",\"time\":\"{Time()}\"}}");

    private void AppendLevel(string name, int level, int attempt) =>
        Append(string.Create(CultureInfo.InvariantCulture,
            $"{{\"event\":\"{name}\",\"level\":{level},\"attempt\":{attempt},\"time\":\"{Time()}\"}}"));

    private static bool EndsMidLine(FileStream stream, long end)
    {
        stream.Seek(end - 1, SeekOrigin.Begin);
        var last = stream.ReadByte();
        stream.Seek(end, SeekOrigin.Begin);
        return last != '\n';
    }

    private string Time() => _now().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length > 0 && file.Length + bytes.Length > _maxBytes) File.Move(FilePath, RotatedPath, overwrite: true);
            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            var end = stream.Seek(0, SeekOrigin.End);
            try
            {
                // A session before this one may have been cut off mid-line (a kill, a full disk): start on a line of our own.
                if (!_onFreshLine && end > 0 && EndsMidLine(stream, end)) stream.Write("\n"u8);
                stream.Write(bytes);
                _onFreshLine = true;
            }
            catch (IOException)
            {
                // A full disk may take half a line: cut it off, so the file stays whole lines.
                stream.SetLength(end);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning("Analytics file {0} cannot be written ({1}); analytics events are not recorded", FilePath, e.Message);
        }
    }
}
