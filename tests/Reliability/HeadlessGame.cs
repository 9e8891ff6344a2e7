using System.Text.Json;
using Velmora.Desktop;

namespace Velmora.Tests.Reliability;

/// <summary>Runs the program headless in this process and keeps what it printed and reported.</summary>
internal static class HeadlessGame
{
    public sealed record Run(int Code, JsonElement Report, string Console)
    {
        public string[] Lines(string prefix) =>
            Console.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

        public string[] Errors => Lines("error: ");
        public string[] Warnings => Lines("warning: ");
    }

    /// <summary>The program with these arguments plus a report in a folder of its own beside the data folder.</summary>
    public static Run Play(string dataDir, string reportDir, params string[] args)
    {
        var report = Path.Combine(reportDir, "report.json");
        var console = new StringWriter();
        var previous = System.Console.Error;
        System.Console.SetError(console);
        int code;
        try
        {
            code = Program.Main(["--headless", "--data-dir", dataDir, "--report", report, .. args]);
        }
        finally
        {
            System.Console.SetError(previous);
        }
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return new Run(code, json.RootElement.Clone(), console.ToString());
    }
}
