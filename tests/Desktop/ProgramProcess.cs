using System.Diagnostics;

namespace Velmora.Tests.Desktop;

/// <summary>Runs the built program in a child process (a window owns its process), with a changed environment if asked.</summary>
internal static class ProgramProcess
{
    public static (int Code, string Output, string Errors) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "velmora.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A safety net for a hung window, not a measurement.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("velmora did not exit");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }
}
