/*
 * Turns the command line into one action and an exit code. Bad arguments return 2; help, version
 * and check are then tried in that order, each returning before the program log opens. Otherwise
 * the headless or window runner plays with the log, and its result is the exit code.
 */
using Velmora.Desktop.Logging;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}; {LaunchOptions.Usage}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Title);
            return 0;
        }
        if (options.Check) return Check(options);
        using var log = ProgramLog.Open(options, Console.Error, Environment.GetEnvironmentVariable);
        return options.Headless ? HeadlessRunner.Run(options, log) : WindowHost.Run(options, log);
    }

    /// <summary><c>check</c> prints its faults; what the checked scenes' components say on start stays off the terminal.</summary>
    private static int Check(LaunchOptions options)
    {
        var previous = Log.Sink;
        // Only warnings and errors pass this sink, and the finally block restores the previous one
        // even if the check throws.
        Log.Sink = new TerminalLog(Console.Error, TerminalLog.DefaultLevel);
        try
        {
            return CheckCommand.Run(options.Assets);
        }
        finally
        {
            Log.Sink = previous;
        }
    }
}
