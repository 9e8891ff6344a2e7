/*
 * Sends each log line to both a terminal sink and a file sink while installed as the global
 * Log.Sink. Open settles the terminal's level and the file's folder, then the constructor installs
 * the object; Dispose finishes both sinks and puts the earlier one back. One lock covers writing
 * and disposal, because both sinks keep state between lines.
 */
namespace Velmora.Desktop.Logging;

/// <summary>The program's log while it plays: the terminal at its level, and the log file in the data folder at every level.</summary>
internal sealed class ProgramLog : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly ILogSink _previous;
    private readonly TerminalLog _terminal;

    private ProgramLog(TerminalLog terminal, LogFile file)
    {
        _terminal = terminal;
        File = file;
        _previous = Log.Sink;
        Log.Sink = this;
        AppDomain.CurrentDomain.UnhandledException += LogCrash;
    }

    public LogFile File { get; }

    public LogLevel TerminalLevel => _terminal.Shown;

    /// <summary>Installs the log as <see cref="Log.Sink"/> until disposed. The terminal's level is the command line's, else
    /// <see cref="TerminalLog.LevelVariable"/>'s, else warnings and errors.</summary>
    public static ProgramLog Open(LaunchOptions options, TextWriter terminal, Func<string, string?> environment)
    {
        var named = environment(TerminalLog.LevelVariable);
        var fromVariable = string.IsNullOrEmpty(named) ? null : LogLevels.Parse(named);
        var dataFolder = Path.GetDirectoryName(StoreLocation.Resolve(options.DataDir))!;
        var log = new ProgramLog(new TerminalLog(terminal, options.LogLevel ?? fromVariable ?? TerminalLog.DefaultLevel),
            new LogFile(Path.Combine(dataFolder, LogFile.FileName), terminal));
        // This comes after the constructor so that the warning reaches the new terminal and file
        // sinks. A bad variable is reported only when the command line gives no level, since
        // otherwise the variable decides nothing.
        if (!string.IsNullOrEmpty(named) && fromVariable == null && options.LogLevel == null)
            Log.Warning("{0} names no log level ({1}); the levels are {2}", TerminalLog.LevelVariable, named, LogLevels.Names);
        return log;
    }

    public void Write(LogLevel level, string text)
    {
        lock (_gate)
        {
            _terminal.Write(level, text);
            File.Write(level, text);
        }
    }

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_gate)
        {
            _terminal.Write(level, text);
            File.Write(level, text);
        }
    }

    private void LogCrash(object sender, UnhandledExceptionEventArgs e)
    {
        // The crash line must precede Dispose, which closes the file; if the heading is not out
        // yet, the line waits in memory until Dispose writes both.
        Write(LogLevel.Error, "The game stopped on an unexpected fault: " + e.ExceptionObject);
        Dispose();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            AppDomain.CurrentDomain.UnhandledException -= LogCrash;
            _terminal.EndRun();
            File.Dispose();
            // A sink installed after this one stays in place.
            if (ReferenceEquals(Log.Sink, this)) Log.Sink = _previous;
        }
    }
}
