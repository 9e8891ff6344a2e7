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
    // The time (23 characters), " frame " and the frame (up to 27), the level and ": " (up to 9).
    private readonly char[] _stamp = new char[64];
    private byte[] _bytes = new byte[256];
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
        foreach (var line in _waiting) Append(line, default);
        _waiting.Clear();
    }

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    /// <summary>The line is stamped and encoded in kept buffers: a line the game writes in play makes no string once the
    /// heading is out.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        var stamp = _stamp;
        var n = 0;
        var frame = Clock?.Frame ?? 0;
        if (!DateTime.Now.TryFormat(stamp, out var written, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)) return;
        n += written;
        " frame ".CopyTo(stamp.AsSpan(n));
        n += 7;
        frame.TryFormat(stamp.AsSpan(n), out written, default, CultureInfo.InvariantCulture);
        n += written;
        stamp[n++] = ' ';
        var name = LogLevels.Name(level);
        name.CopyTo(stamp.AsSpan(n));
        n += name.Length;
        stamp[n++] = ':';
        stamp[n++] = ' ';
        if (_heading == null)
        {
            _waiting.Add(string.Concat(stamp.AsSpan(0, n), text));
            return;
        }
        Append(stamp.AsSpan(0, n), text);
    }

    private void Append(ReadOnlySpan<char> stamp, ReadOnlySpan<char> text)
    {
        if (_failed) return;
        var length = Encoding.UTF8.GetMaxByteCount(stamp.Length + text.Length + 1);
        if (_bytes.Length < length) _bytes = new byte[Math.Max(length, _bytes.Length * 2)];
        var count = Encoding.UTF8.GetBytes(stamp, _bytes);
        count += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(count));
        _bytes[count++] = (byte)'\n';
        try
        {
            if (_stream!.Length > 0 && _stream.Length + count > maxBytes)
            {
                _stream.Dispose();
                File.Move(FilePath, RotatedPath, overwrite: true);
                Open(append: false);
                if (_failed) return;
            }
            _stream!.Write(_bytes, 0, count);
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
