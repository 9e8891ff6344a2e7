using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>Runs the built program (or another) in a child process (a window owns its process), with a changed environment if asked.</summary>
internal static class ProgramProcess
{
    public static (int Code, string Output, string Errors) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null) =>
        RunFile(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "velmora.dll"), .. args],
            null, environment);

    /// <summary>Runs any program, in a working folder of its own if given.</summary>
    public static (int Code, string Output, string Errors) RunFile(string program, IEnumerable<string> args, string? workingFolder,
        Action<IDictionary<string, string?>>? environment = null, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingFolder ?? "",
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A safety net for a hung window, not a measurement.
        if (!process.WaitForExit(limit ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(Path.GetFileName(program) + " did not exit");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
