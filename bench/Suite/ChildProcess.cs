using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Fresh processes for the measures that need one: this program again, or the game itself, under a display when asked.</summary>
internal static class ChildProcess
{
    /// <summary>True when a window can open here (a display is set).</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The game program built beside this one.</summary>
    public static string Game => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "velmora.exe" : "velmora");

    /// <summary>Runs this benchmark program with the arguments and returns what it printed.</summary>
    public static (int Code, string Output) Bench(IReadOnlyList<string> args, bool display = false)
    {
        var self = Environment.ProcessPath!;
        var entry = typeof(ChildProcess).Assembly.Location;
        // Under the shared host the program is the assembly; an app host runs it itself.
        IReadOnlyList<string> full = Path.GetFileNameWithoutExtension(self) == "dotnet" ? [entry, .. args] : args;
        return Run(self, full, display);
    }

    /// <summary>Runs a program to its end and returns its exit code and standard output.</summary>
    public static (int Code, string Output) Run(string program, IReadOnlyList<string> args, bool display)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display && !HasDisplay)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in (string[])["-a", "-s", "-screen 0 1920x1080x24", program]) psi.ArgumentList.Add(a);
        }
        else
        {
            psi.FileName = program;
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) Console.Error.Write(error.Result);
        return (process.ExitCode, output);
    }
}
