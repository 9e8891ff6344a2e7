using System.Text.Json;

namespace Velmora.Bench.Suite;

/// <summary>Start-up of the game program in fresh processes, each with an empty data folder: from process start to the end of the first frame drawn.</summary>
internal static class Startup
{
    public const int Runs = 5;

    /// <summary>
    /// Publishes the game for this machine with its code precompiled (as players get it), into the bench's output folders,
    /// and returns the program; null when publishing fails.
    /// </summary>
    public static string? PublishReadyToRun()
    {
        var root = Path.GetDirectoryName(ShippedData.Assets)!;
        var output = Path.Combine(root, "bench", "bin", "ReadyToRun");
        var (code, _) = ChildProcess.Run("dotnet", ["publish", Path.Combine(root, "desktop", "Velmora.Desktop.csproj"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output, "-v", "quiet"], display: false);
        return code == 0 ? Path.Combine(output, Path.GetFileName(ChildProcess.Game)) : null;
    }

    /// <summary>Seconds to the first drawn frame in each run, as the program reports them.</summary>
    /// <param name="program">The game program to start.</param>
    /// <param name="scene">The scene to open, or null for the program's own choice (the first of the build order).</param>
    public static List<double> Measure(string program, string? scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-start-" + Environment.ProcessId);
        var report = Path.Combine(data, "report.json");
        var seconds = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            List<string> args = ["--frames", "1", "--data-dir", data, "--report", report];
            if (scene != null) args.AddRange(["--scene", scene]);
            var (code, _) = ChildProcess.Run(program, args, display: true);
            if (code != 0) throw new InvalidOperationException($"the game exited with {code}");
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
                seconds.Add(json.RootElement.GetProperty("firstFrameSeconds").GetDouble());
            Directory.Delete(data, recursive: true);
        }
        return seconds;
    }
}
