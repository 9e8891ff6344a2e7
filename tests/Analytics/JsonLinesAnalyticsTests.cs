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
        new JsonLinesAnalytics(path, () => Noon).LevelStart(2, 0);

        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["service_init", "level_start", "level_fail", "level_complete", "level_start"],
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal([(1, 0), (1, 0), (1, 1), (2, 0)],
            lines.Skip(1).Select(l => (l.GetProperty("level").GetInt32(), l.GetProperty("attempt").GetInt32())));
        Assert.All(lines, l => Assert.Equal(Noon, l.GetProperty("time").GetDateTimeOffset()));
        Assert.Equal(["event", "level", "attempt", "time"], lines[1].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Unwritable_file_logs_one_warning_and_the_game_goes_on()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("blocker"), "a file where the folder should be");
        var capture = new LogCapture();
        var previous = Log.Sink;
        Log.Sink = capture;
        try
        {
            var sink = JsonLinesAnalytics.BesideStore(folder.File("blocker/store.db"));
            sink.LevelStart(1, 0);
            sink.LevelComplete(1, 0);
        }
        finally
        {
            Log.Sink = previous;
        }

        var warning = Assert.Single(capture.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(folder.File("blocker/analytics.jsonl"), warning.Text);
    }
}
