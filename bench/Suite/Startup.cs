using System.Text.Json;

namespace Velmora.Bench.Suite;

/// <summary>Start-up of the game program in fresh processes, each with an empty data folder: from process start to the end of the first frame drawn.</summary>
internal static class Startup
{
    public const int Runs = 5;

    /// <summary>Seconds to the first drawn frame in each run, as the program reports them.</summary>
    /// <param name="scene">The scene to open, or null for the program's own choice (the first of the build order).</param>
    public static List<double> Measure(string? scene)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-start-" + Environment.ProcessId);
        var report = Path.Combine(data, "report.json");
        var seconds = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            List<string> args = ["--frames", "1", "--data-dir", data, "--report", report];
            if (scene != null) args.AddRange(["--scene", scene]);
            var (code, _) = ChildProcess.Run(ChildProcess.Game, args, display: true);
            if (code != 0) throw new InvalidOperationException($"the game exited with {code}");
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
                seconds.Add(json.RootElement.GetProperty("firstFrameSeconds").GetDouble());
            Directory.Delete(data, recursive: true);
        }
        return seconds;
    }
}
