/*
 * Checks JsonLinesAnalytics through real files in a temporary folder: the form of its lines,
 * appending after a cut-off line, rotation at a size limit, and its behaviour when the file can't
 * be written. The clock is passed in as a function returning Noon, so times can be compared
 * exactly. The first three tests read the files back after the calls, while the last one puts a
 * capture in the static Log.Sink and restores it afterwards.
 */
using System.Text.Json;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void Each_call_appends_one_json_line_with_event_level_attempt_and_time()
    {
        using var folder = new TempFolder();
        var path = folder.File("saves/analytics.jsonl");
        var sink = new JsonLinesAnalytics(path, () => Noon);

        sink.InitializeSecondService();
        sink.LevelStart(1, 0);
        sink.LevelFail(1, 0);
        sink.LevelComplete(1, 1);
        // A second sink on the same path stands for a later session: its line must follow the
        // first four, not replace them.
        new JsonLinesAnalytics(path, () => Noon).LevelStart(2, 0);

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["service_init", "level_start", "level_fail", "level_complete", "level_start"],
            lines.Select(l => l.GetProperty("event").GetString()));
        // The first line, service_init, is skipped because level and attempt are only checked on
        // level events.
        Assert.Equal([(1, 0), (1, 0), (1, 1), (2, 0)],
            lines.Skip(1).Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("attempt").GetInt32())));
        Assert.All(lines, l => Assert.Equal(Noon, l.GetProperty("time").GetDateTimeOffset()));
        // EnumerateObject keeps the order of the text, so this fixes the order of the fields as
        // well as their names.
        Assert.Equal(["event", "level", "attempt", "time"], lines[1].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_line_cut_off_by_the_last_session_does_not_swallow_the_first_event_of_the_next()
    {
        using var folder = new TempFolder();
        var path = folder.File("analytics.jsonl");
        // The second record ends mid-word with no newline, so an event appended directly would
        // join it and neither could be parsed.
        File.WriteAllText(path, "{\"event\":\"level_start\",\"level\":1,\"attempt\":0,\"time\":\"2025-03-14T12:00:00.0000000Z\"}\n{\"event\":\"level_com");
        var sink = new JsonLinesAnalytics(path, () => Noon);

        sink.LevelStart(2, 0);
        sink.LevelFail(2, 0);

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"event\":\"level_com", lines[1]);
        Assert.Equal(["level_start", "level_fail"], lines[2..].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Fact]
    public void A_full_file_is_kept_as_the_previous_one_and_a_fresh_file_started()
    {
        using var folder = new TempFolder();
        // The sample line in the test above is 83 characters plus a newline; at that length four
        // lines fit in 400 bytes and a fifth does not.
        var sink = new JsonLinesAnalytics(folder.File("analytics.jsonl"), () => Noon, maxBytes: 400);

        for (var level = 1; level <= 40; level++) sink.LevelStart(level, 0);

        var current = File.ReadAllLines(sink.FilePath);
        var previous = File.ReadAllLines(sink.RotatedPath);
        Assert.InRange(new FileInfo(sink.FilePath).Length, 1, 400);
        Assert.InRange(new FileInfo(sink.RotatedPath).Length, 300, 400);
        // Forty events fill the file several times, yet only one previous file may remain.
        Assert.Equal(["analytics.jsonl", "analytics.jsonl.1"], Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        var levels = previous.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("level").GetInt32()).ToList();
        // The surviving events must be the latest ones, unbroken and in order: if 8 are left, the
        // range is 33 to 40.
        Assert.Equal(Enumerable.Range(41 - levels.Count, levels.Count), levels);
    }

    /// <summary>
    /// Each text must match a case in the switch below; one without a case would leave the path
    /// writable and no warning to find.
    /// </summary>
    public static TheoryData<string> Unwritable => new() { "a file where the folder should be", "a folder where the file should be", "locked folder", "full disk" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void Unwritable_file_logs_one_warning_and_the_game_goes_on(string why)
    {
        using var folder = new TempFolder();
        var store = folder.File("data/store.db");
        Directory.CreateDirectory(folder.File("data"));
        switch (why)
        {
            case "a file where the folder should be":
                Directory.Delete(folder.File("data"));
                File.WriteAllText(folder.File("data"), "a file where the folder should be");
                break;
            case "a folder where the file should be":
                Directory.CreateDirectory(folder.File("data/analytics.jsonl"));
                break;
            case "locked folder":
                folder.MakeReadOnly(folder.File("data"));
                break;
            case "full disk":
                // On Linux, /dev/full accepts being opened but fails each write with "no space
                // left", so this case fails at a later step than the others can.
                File.CreateSymbolicLink(folder.File("data/analytics.jsonl"), "/dev/full");
                break;
        }
        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        try
        {
            var sink = JsonLinesAnalytics.BesideStore(store);
            sink.InitializeSecondService();
            sink.LevelStart(1, 0);
            sink.LevelComplete(1, 0);
        }
        finally
        {
            Log.Sink = previous;
        }

        // Three events were sent, so a warning for each failed write would break this.
        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(folder.File("data/analytics.jsonl"), warning.Text);
    }
}
