namespace Velmora.Core;

/// <summary>The console: lines at five levels, written to the current sink. The game's own diagnostic lines
/// (<see cref="Line(string)"/>) are at <see cref="LogLevel.Debug"/>.</summary>
public static class Log
{
    private static ILogSink _sink = new StderrSink();

    /// <summary>Where lines go; tests install a <see cref="LogCapture"/>.</summary>
    public static ILogSink Sink
    {
        get => _sink;
        // Null throws before the assignment, so the previous sink stays and the methods below need
        // no null check.
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Line(string text) => _sink.Write(LogLevel.Debug, text);
    public static void Line(string format, object? a0) => _sink.Write(LogLevel.Debug, TextFormat.Format(format, a0));
    public static void Line(string format, object? a0, object? a1) => _sink.Write(LogLevel.Debug, TextFormat.Format(format, a0, a1));

    /// <summary>A line of one argument, written without a string where its format and type allow (see <see cref="LineText"/>).</summary>
    public static void Line<T0>(string format, T0 a0)
    {
        if (LineText.TryWrite(format, a0, 0, out var line)) _sink.Write(LogLevel.Debug, line);
        else _sink.Write(LogLevel.Debug, TextFormat.Format(format, a0));
    }

    /// <summary>A line of two arguments, written without a string where its format and types allow (see <see cref="LineText"/>).</summary>
    public static void Line<T0, T1>(string format, T0 a0, T1 a1)
    {
        if (LineText.TryWrite(format, a0, a1, out var line)) _sink.Write(LogLevel.Debug, line);
        else _sink.Write(LogLevel.Debug, TextFormat.Format(format, a0, a1));
    }
    public static void Line(string format, params object?[] args) => _sink.Write(LogLevel.Debug, TextFormat.Format(format, args));

    public static void Info(string text) => _sink.Write(LogLevel.Info, text);
    public static void Info(string format, params object?[] args) => _sink.Write(LogLevel.Info, TextFormat.Format(format, args));

    /// <summary>Detail only wanted when chasing a fault.</summary>
    public static void Trace(string format, params object?[] args) => _sink.Write(LogLevel.Trace, TextFormat.Format(format, args));

    public static void Warning(string text) => _sink.Write(LogLevel.Warning, text);
    public static void Warning(string format, params object?[] args) => _sink.Write(LogLevel.Warning, TextFormat.Format(format, args));

    public static void Error(string text) => _sink.Write(LogLevel.Error, text);
    public static void Error(string format, object? a0) => _sink.Write(LogLevel.Error, TextFormat.Format(format, a0));
    public static void Error(string format, object? a0, object? a1) => _sink.Write(LogLevel.Error, TextFormat.Format(format, a0, a1));
    public static void Error(string format, params object?[] args) => _sink.Write(LogLevel.Error, TextFormat.Format(format, args));
}

/// <summary>From the most severe to the most detailed; a sink showing one level shows those before it too.</summary>
public enum LogLevel
{
    Error,
    Warning,
    Info,
    Debug,
    Trace,
}

public static class LogLevels
{
    /// <summary>The levels' names as a command line or the environment gives them.</summary>
    public const string Names = "error, warning, info, debug, trace";

    /// <summary>The level a name gives (any case), or null for a name that is none.</summary>
    public static LogLevel? Parse(string name) => name.ToLowerInvariant() switch
    {
        "error" => LogLevel.Error,
        "warning" => LogLevel.Warning,
        "info" => LogLevel.Info,
        "debug" => LogLevel.Debug,
        "trace" => LogLevel.Trace,
        _ => null,
    };

    public static string Name(LogLevel level) => level switch
    {
        LogLevel.Error => "error",
        LogLevel.Warning => "warning",
        LogLevel.Info => "info",
        LogLevel.Debug => "debug",
        _ => "trace",
    };
}

public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line from a kept buffer (valid only during the call); a sink that keeps or compares lines makes its string.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}

/// <summary>Writes every line to standard error, error and warning lines marked.</summary>
public sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string text) => Console.Error.WriteLine(Marked(level, text));

    // The console writes a span through a rented array; a kept one spares the pool's first rent of each size.
    private readonly object _gate = new();
    private char[] _line = new char[256];

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level is LogLevel.Error or LogLevel.Warning)
        {
            Write(level, text.ToString());
            return;
        }
        lock (_gate)
        {
            if (_line.Length < text.Length) _line = new char[text.Length];
            text.CopyTo(_line);
            Console.Error.WriteLine(_line, 0, text.Length);
        }
    }

    /// <summary>The line as a terminal shows it: errors and warnings marked with their level.</summary>
    public static string Marked(LogLevel level, string text) => level switch
    {
        LogLevel.Error => "error: " + text,
        LogLevel.Warning => "warning: " + text,
        _ => text,
    };
}

/// <summary>Keeps every line for tests and reports; optionally passes them on.</summary>
public sealed class LogCapture : ILogSink
{
    private readonly ILogSink? _next;
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public LogCapture(ILogSink? next = null) => _next = next;

    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _lines;
    public IEnumerable<string> Lines => _lines.Select(l => l.Text);
    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    /// <summary>
    /// Counts errors even while KeepLines is off: two errors written then give 2 here but add
    /// nothing to Errors.
    /// </summary>
    public int ErrorCount { get; private set; }

    /// <summary>Stop keeping lines (long runs keep only the counts).</summary>
    public bool KeepLines { get; set; } = true;

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        if (KeepLines) _lines.Add((level, text));
        // Forwarding does not depend on KeepLines, so the next sink still gets lines that are not
        // stored.
        _next?.Write(level, text);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (KeepLines)
        {
            Write(level, text.ToString());
            return;
        }
        if (level == LogLevel.Error) ErrorCount++;
        _next?.Write(level, text);
    }

    /// <summary>
    /// Entries exposes this same list, so a reference taken earlier empties too.
    /// </summary>
    public void Clear()
    {
        _lines.Clear();
        ErrorCount = 0;
    }

    /// <summary>
    /// Matches the whole formatted text, case-sensitively and at any level, among kept lines only.
    /// </summary>
    public int Count(string text) => _lines.Count(l => l.Text == text);
}
