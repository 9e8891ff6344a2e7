using System.Diagnostics;
using System.Text.Json;

namespace Velmora.Bench.Suite;

/// <summary>The archives players download, as <c>./release</c> writes them, and the start-up of what they unpack.</summary>
internal static class ReleaseBuilds
{
    public const int Runs = 5;
    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    private static string Checkout => Path.GetDirectoryName(ShippedData.Assets)!;

    /// <summary>Runs the release script for these platforms into the bench's output folders; the archives written, by platform.</summary>
    public static Dictionary<string, string> Build(params string[] platforms)
    {
        var output = Path.Combine(Checkout, "bench", "bin", "release");
        var (code, _) = ChildProcess.Run("bash", [Path.Combine(Checkout, "release"), "--out", output, .. platforms], display: false);
        if (code != 0) throw new InvalidOperationException($"./release exited {code}");
        return platforms.ToDictionary(p => p, p => Directory.GetFiles(output, $"velmora-*-{p}.*").Single());
    }

    /// <summary>Publishes for this machine as the release script does, but with the code compiled at start-up; returns the program.</summary>
    public static string PublishWithoutReadyToRun()
    {
        var output = Path.Combine(Checkout, "bench", "bin", "release-jit");
        var (code, _) = ChildProcess.Run("dotnet", ["publish", Path.Combine(Checkout, "desktop", "Velmora.Desktop.csproj"), "-c", "Release",
            "-r", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "--self-contained", "-p:PublishSingleFile=true",
            "-p:PublishReadyToRun=false", "-p:DebugType=none", "-o", output, "-v", "quiet"], display: false);
        if (code != 0) throw new InvalidOperationException($"dotnet publish exited {code}");
        return Path.Combine(output, "velmora");
    }

    /// <summary>Unpacks a .tar.gz archive into a fresh folder and returns the program in it.</summary>
    public static string Unpack(string archive)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-unpacked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var (code, _) = ChildProcess.Run("tar", ["-xzf", archive, "-C", folder], display: false);
        if (code != 0) throw new InvalidOperationException("could not unpack " + archive);
        return Path.Combine(Directory.GetDirectories(folder).Single(), "velmora");
    }

    /// <summary>Each run's seconds from the game process's start to its first drawn frame, and from the command's start to its end.</summary>
    /// <param name="before">The arguments before the game's own.</param>
    public static List<(double FirstFrame, double Command)> Measure(string program, IReadOnlyList<string> before)
    {
        var results = new List<(double, double)>();
        var elsewhere = Path.Combine(Path.GetTempPath(), "velmora-elsewhere-" + Environment.ProcessId);
        Directory.CreateDirectory(elsewhere);
        for (var i = 0; i < Runs; i++)
        {
            var data = Path.Combine(elsewhere, "data");
            var report = Path.Combine(elsewhere, "report.json");
            var clock = Stopwatch.StartNew();
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = elsewhere };
            foreach (var a in (string[])[.. before, "--frames", "1", "--data-dir", data, "--report", report]) start.ArgumentList.Add(a);
            using (var process = Process.Start(start)!)
            {
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                if (process.ExitCode != 0) throw new InvalidOperationException($"{program} exited {process.ExitCode}: {process.StandardError.ReadToEnd()}");
            }
            var command = clock.Elapsed.TotalSeconds;
            using (var json = JsonDocument.Parse(File.ReadAllText(report)))
                results.Add((json.RootElement.GetProperty("firstFrameSeconds").GetDouble(), command));
            Directory.Delete(data, recursive: true);
        }
        Directory.Delete(elsewhere, recursive: true);
        return results;
    }

    public static string DevelopmentProject => Path.Combine(Checkout, "desktop");
}
