namespace Velmora.Desktop.Logging;

/// <summary>
/// What the terminal shows of the log: lines at or above one level, errors and warnings marked. A run of one line shows once,
/// then once more with the run's length when a different line comes or the program ends: "Shoot", then "Shoot ×267".
/// </summary>
internal sealed class TerminalLog(TextWriter output, LogLevel shown) : ILogSink
{
    public const LogLevel DefaultLevel = LogLevel.Warning;

    /// <summary>Environment variable naming the level when the command line gives none.</summary>
    public const string LevelVariable = "VELMORA_LOG";

    private string? _last;
    private LogLevel _lastLevel;
    private int _repeats;

    public LogLevel Shown => shown;

    public void Write(LogLevel level, string text)
    {
        if (level > shown) return;
        if (level == _lastLevel && text == _last)
        {
            _repeats++;
            return;
        }
        EndRun();
        output.WriteLine(StderrSink.Marked(level, text));
        _last = text;
        _lastLevel = level;
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level <= shown) Write(level, text.ToString());
    }

    /// <summary>Shows the length of the current run of one line, if it repeated.</summary>
    public void EndRun()
    {
        if (_repeats == 0) return;
        output.WriteLine(StderrSink.Marked(_lastLevel, $"{_last} ×{_repeats + 1}"));
        _repeats = 0;
    }
}
