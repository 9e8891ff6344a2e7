/*
 * Routes console text through one process-wide sink that can be replaced at run time. The static
 * methods format the text when arguments are given, attach a level and call the sink's Write
 * directly; GameWorld reports caught callback exceptions this way. One sink writes to standard
 * error, while the other records lines and can hand each on to a further sink, so sinks can be
 * chained.
 */
namespace Velmora.Core;

/// <summary>The console: plain and error lines, written to the current sink (the program echoes them to standard error).</summary>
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

    /// <summary>
    /// Skips TextFormat, so braces in the text reach the sink as written.
    /// </summary>
    public static void Line(string text) => _sink.Write(LogLevel.Plain, text);
    public static void Line(string format, object? a0) => _sink.Write(LogLevel.Plain, TextFormat.Format(format, a0));
    public static void Line(string format, object? a0, object? a1) => _sink.Write(LogLevel.Plain, TextFormat.Format(format, a0, a1));
    public static void Line(string format, params object?[] args) => _sink.Write(LogLevel.Plain, TextFormat.Format(format, args));

    public static void Warning(string text) => _sink.Write(LogLevel.Warning, text);
    public static void Warning(string format, params object?[] args) => _sink.Write(LogLevel.Warning, TextFormat.Format(format, args));

    public static void Error(string text) => _sink.Write(LogLevel.Error, text);
    public static void Error(string format, object? a0) => _sink.Write(LogLevel.Error, TextFormat.Format(format, a0));
    public static void Error(string format, object? a0, object? a1) => _sink.Write(LogLevel.Error, TextFormat.Format(format, a0, a1));
    public static void Error(string format, params object?[] args) => _sink.Write(LogLevel.Error, TextFormat.Format(format, args));
}

public enum LogLevel
{
    Plain,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>Writes every line to standard error, error lines marked.</summary>
public sealed class StderrSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        // Warnings get a prefix too; plain text goes out unchanged.
        Console.Error.WriteLine(level switch
        {
            LogLevel.Error => "error: " + text,
            LogLevel.Warning => "warning: " + text,
            _ => text,
        });
    }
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
