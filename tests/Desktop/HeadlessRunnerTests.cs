/*
 * Runs the program's headless mode inside the test process and judges it by its exit code and the
 * JSON report it writes. Run starts Program.Main with a private data folder and reads the report
 * back, for failed runs too, since a scene that can't be loaded still produces one. The exception
 * is the test where the report itself can't be written, which calls Main directly and reads the
 * error stream.
 */
using System.Text.Json;
using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

public sealed class HeadlessRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// store and report.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-headless-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing here creates the "out" folder, so a successful run also shows that the program makes
    /// it.
    /// </summary>
    private string Report => Path.Combine(_dir, "out", "report.json");

    private (int Code, JsonElement Report) Run(params string[] args)
    {
        var code = Program.Main(["--headless", "--data-dir", _dir, "--report", Report, .. args]);
        using var json = JsonDocument.Parse(File.ReadAllText(Report));
        // The clone outlives the JsonDocument, which is disposed on return; elements of a disposed
        // document can't be read.
        return (code, json.RootElement.Clone());
    }

    [Fact]
    public void Runs_the_first_scene_of_the_build_order_at_60_frames_a_second_and_reports()
    {
        var (code, report) = Run("--seconds", "2", "--seed", "3");

        Assert.Equal(0, code);
        // Compares names in order, so adding, renaming or moving a report field fails here.
        Assert.Equal(["frames", "simulatedSeconds", "wallSeconds", "errorLines", "exceptions", "scene", "maxBugsAlive", "frameMsMedian", "frameMsP99", "autoplay", "levels", "soundsPlayed"],
            report.EnumerateObject().Select(p => p.Name));
        // 2 seconds at 60 frames each; simulated time must match, while wall time depends on the
        // machine and is merely checked as not negative.
        Assert.Equal(120, report.GetProperty("frames").GetInt32());
        Assert.Equal(2.0, report.GetProperty("simulatedSeconds").GetDouble(), 5);
        Assert.True(report.GetProperty("wallSeconds").GetDouble() >= 0);
        Assert.Equal(0, report.GetProperty("errorLines").GetInt32());
        Assert.Equal(0, report.GetProperty("exceptions").GetInt32());
        Assert.Equal("Level 1", report.GetProperty("scene").GetString());
        Assert.Equal(36, report.GetProperty("maxBugsAlive").GetInt32());
        var (median, p99) = (report.GetProperty("frameMsMedian").GetDouble(), report.GetProperty("frameMsP99").GetDouble());
        Assert.True(median > 0 && p99 >= median, $"median {median} ms, p99 {p99} ms");
        Assert.False(report.GetProperty("autoplay").GetBoolean());
        var level = Assert.Single(report.GetProperty("levels").EnumerateArray());
        Assert.Equal((1, "Level 1", 2.0), (level.GetProperty("level").GetInt32(), level.GetProperty("scene").GetString(), level.GetProperty("seconds").GetDouble()));
    }

    [Fact]
    public void A_scene_without_a_level_flow_is_still_a_level_played_with_no_level_number()
    {
        var (code, report) = Run("--scene", "Sample", "--seconds", "2");

        Assert.Equal(0, code);
        var level = Assert.Single(report.GetProperty("levels").EnumerateArray());
        Assert.Equal((JsonValueKind.Null, "Sample", 2.0), (level.GetProperty("level").ValueKind, level.GetProperty("scene").GetString(), level.GetProperty("seconds").GetDouble()));
        using var store = SqliteStore.Open(Path.Combine(_dir, StoreLocation.FileName));
        // Reads what the run saved in its data folder. The fallback of -1 tells a missing key from
        // a stored count.
        Assert.Equal(4, store.ReadInt("SampleBeats", -1));
    }

    /// <summary>
    /// Text is tried as a name or an index, never as a path: the "../scenes/Sample" row fails
    /// although "Sample" loads. Failures exit with 1, one error line and an empty scene name.
    /// </summary>
    [Theory]
    [InlineData("0", 0, "Level 1")]
    [InlineData("Sample", 0, "Sample")]
    [InlineData("Nowhere", 1, "")]
    [InlineData("../scenes/Sample", 1, "")]
    [InlineData("7", 1, "")]
    public void Scene_is_chosen_by_catalog_name_or_build_index(string scene, int code, string loaded)
    {
        var (exit, report) = Run("--scene", scene, "--frames", "3");

        Assert.Equal(code, exit);
        Assert.Equal(loaded, report.GetProperty("scene").GetString());
        Assert.Equal(code == 0 ? 0 : 1, report.GetProperty("errorLines").GetInt32());
    }

    [Fact]
    public void Report_that_cannot_be_written_is_an_error_and_a_failed_run()
    {
        Directory.CreateDirectory(_dir);
        // A plain file named "out" blocks creating the report's folder, which makes the write fail
        // on any platform.
        File.WriteAllText(Path.Combine(_dir, "out"), "a file where the report's folder should be");
        var console = new StringWriter();
        var previous = Console.Error;
        Console.SetError(console);
        int code;
        try
        {
            code = Program.Main(["--headless", "--data-dir", _dir, "--report", Report, "--frames", "2"]);
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is restored even when Main
            // throws.
            Console.SetError(previous);
        }

        Assert.Equal(1, code);
        Assert.Contains($"error: The report {Report} cannot be written", console.ToString());
    }

        /// <summary>
        /// Called by xUnit after each case; the check covers a run that never created the folder.
        /// </summary>
        public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
