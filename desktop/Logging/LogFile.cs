using System.Globalization;
using System.Text;

namespace Velmora.Desktop.Logging;

/// <summary>
/// <c>velmora.log</c>: every line at every level, with the local time and the frame number. Each file opens with a heading
/// (the version, the system, the graphics driver); lines before the heading is known wait in memory.
/// </summary>
/// <remarks>
/// The file stays under <see cref="MaxFileBytes"/>: a line that would take it past starts a fresh file, and the full one is
/// kept as <c>velmora.log.1</c> (replacing the one before). A file that cannot be written is reported once on
/// <paramref name="complaints"/>, and the log goes on without it.
/// </remarks>
internal sealed class LogFile(string path, TextWriter complaints, long maxBytes = LogFile.MaxFileBytes) : ILogSink, IDisposable
{
    public const string FileName = "velmora.log";
    public const long MaxFileBytes = 1 << 20;

    private readonly List<string> _waiting = new();
    private FileStream? _stream;
    private string? _heading;
    private bool _failed;

    public string FilePath { get; } = Path.GetFullPath(path);

    public string RotatedPath => FilePath + ".1";

    /// <summary>The clock whose frame each line is stamped with; before it is set, frame 0.</summary>
    public Clock? Clock { get; set; }

    /// <summary>Writes the heading, with the graphics driver now known, and the lines that waited for it.</summary>
    public void Begin(string graphics)
    {
        if (_heading != null) return;
        _heading = $"{GameVersion.Title}; {GameVersion.System}; graphics: {graphics}";
        Open(append: true);
        foreach (var line in _waiting) Append(line);
        _waiting.Clear();
    }

    public void Write(LogLevel level, string text)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} frame {Clock?.Frame ?? 0} {LogLevels.Name(level)}: {text}");
        if (_heading == null) _waiting.Add(line);
        else Append(line);
    }

    private void Append(string line)
    {
        if (_failed) return;
        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        try
        {
            if (_stream!.Length > 0 && _stream.Length + bytes.Length > maxBytes)
            {
                _stream.Dispose();
                File.Move(FilePath, RotatedPath, overwrite: true);
                Open(append: false);
                if (_failed) return;
            }
            _stream!.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    /// <summary>Opens the file; a fresh or rotated one gets the heading first.</summary>
    private void Open(bool append)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _stream = new FileStream(FilePath, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            // A run's lines follow its own heading, also in a file that earlier runs wrote to.
            _stream.Write(Encoding.UTF8.GetBytes(_heading + "\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        _failed = true;
        _stream?.Dispose();
        complaints.WriteLine(StderrSink.Marked(LogLevel.Warning, $"The log file {FilePath} cannot be written ({e.Message}); the log is not kept"));
    }

    public void Dispose()
    {
        Begin("none");
        _stream?.Dispose();
    }
}
