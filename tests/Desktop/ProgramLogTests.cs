/*
 * Covers the two places log lines go: TerminalLog, which filters by level and folds repeats, and
 * LogFile, which keeps every level with time and frame. ProgramLog.Open chooses the terminal's
 * level from the options and an environment variable. A LogFile holds lines back until Begin
 * supplies the graphics name for its heading, and takes frame numbers from its Clock once that is
 * set. Files are read after the log is disposed, when everything has been written out.
 */
using System.Text.RegularExpressions;
using Velmora.Desktop;
using Velmora.Desktop.Logging;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Desktop;

public sealed class ProgramLogTests
{
    [Fact]
    public void Terminal_shows_its_level_and_above_and_folds_a_run_of_one_line_into_a_count()
    {
        var output = new StringWriter();
        var terminal = new TerminalLog(output, LogLevel.Warning);

        foreach (var text in new[] { "Shoot", "Shoot", "Shoot" }) terminal.Write(LogLevel.Warning, text);
        terminal.Write(LogLevel.Debug, "Next called");
        terminal.Write(LogLevel.Info, "Reloaded Level 1");
        // The text is the same but the level differs, so this starts a new run instead of raising
        // the count to 4.
        terminal.Write(LogLevel.Error, "Shoot");
        terminal.Write(LogLevel.Warning, "Low ammo");
        terminal.Write(LogLevel.Warning, "Low ammo");
        terminal.EndRun();
        // Nothing is pending after the first EndRun, so the second must print nothing.
        terminal.EndRun();

        Assert.Equal(["warning: Shoot", "warning: Shoot ×3", "error: Shoot", "warning: Low ammo", "warning: Low ammo ×2"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    /// <summary>
    /// The variable is judged only when the command line gives no level: "chatty" brings a warning
    /// in the fourth row and none in the fifth, where "info" has already decided.
    /// </summary>
    [Theory]
    [InlineData(null, null, LogLevel.Warning, false)]
    [InlineData(null, "debug", LogLevel.Debug, false)]
    [InlineData("error", "debug", LogLevel.Error, false)]
    [InlineData(null, "chatty", LogLevel.Warning, true)]
    [InlineData("info", "chatty", LogLevel.Info, false)]
    public void Terminal_level_comes_from_the_command_line_then_the_variable_then_warnings(
        string? argument, string? variable, LogLevel expected, bool warned)
    {
        using var data = new TempFolder();
        var terminal = new StringWriter();
        string[] args = argument == null ? ["--data-dir", data.Path] : ["--data-dir", data.Path, "--log-level", argument];

        // The variable is supplied through a function, so the test leaves the process environment
        // alone.
        using (var log = ProgramLog.Open(LaunchOptions.Parse(args), terminal, name => name == TerminalLog.LevelVariable ? variable : null))
            Assert.Equal(expected, log.TerminalLevel);

        Assert.Equal(warned ? $"warning: VELMORA_LOG names no log level (chatty); the levels are {LogLevels.Names}" : "", terminal.ToString().Trim());
    }

    [Fact]
    public void File_keeps_every_level_with_time_and_frame_under_a_heading_naming_version_system_and_graphics()
    {
        using var data = new TempFolder();
        var clock = new Clock();
        using (var file = new LogFile(data.File(LogFile.FileName), TextWriter.Null))
        {
            // Written before Begin and before a clock exists, so it must wait, land below the
            // heading and carry frame 0.
            file.Write(LogLevel.Info, "before the window");
            file.Begin("Mesa, llvmpipe, OpenGL 4.5");
            file.Clock = clock;
            clock.Advance(1f / 60f);
            clock.Advance(1f / 60f);
            file.Write(LogLevel.Trace, "Shoot");
            file.Write(LogLevel.Error, "No scene named Nowhere");
        }

        var lines = File.ReadAllLines(data.File(LogFile.FileName));
        Assert.Equal($"{GameVersion.Title}; {GameVersion.System}; graphics: Mesa, llvmpipe, OpenGL 4.5", lines[0]);
        Assert.Equal(3, lines.Length - 1);
        // Captures frame, level and text; the date and time are checked for shape alone, as their
        // values change from run to run.
        var stamp = new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} frame (\d+) (\w+): (.*)$");
        Assert.Equal([("0", "info", "before the window"), ("2", "trace", "Shoot"), ("2", "error", "No scene named Nowhere")],
            lines.Skip(1).Select(l => stamp.Match(l)).Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value)));
    }

    [Fact]
    public void Lines_from_a_kept_buffer_read_as_lines_given_whole_past_the_first_room_and_beyond_plain_letters()
    {
        using var data = new TempFolder();
        // Long enough to outgrow a small starting buffer; the other texts add characters of
        // several bytes and an empty line.
        var wide = "Speed " + new string('9', 400);
        string[] texts = ["Shoot", "HORDE — BEST 5:35 ×3 ünïcode 🐝", wide, ""];
        using (var file = new LogFile(data.File(LogFile.FileName), TextWriter.Null))
        {
            file.Write(LogLevel.Debug, "waiting — for the heading");
            file.Begin("none (headless)");
            foreach (var text in texts)
            {
                file.Write(LogLevel.Debug, text);
                // Passes a slice from inside a larger string, so a bracket in the file would show
                // that the writer read past the slice it was given.
                file.Write(LogLevel.Debug, ("[" + text + "]").AsSpan(1, text.Length));
            }
        }

        // Skips the heading, then cuts the stamp off after " debug: ", which is 8 characters long.
        var lines = File.ReadAllLines(data.File(LogFile.FileName)).Skip(1).Select(l => l[(l.IndexOf(" debug: ", StringComparison.Ordinal) + 8)..]);
        Assert.Equal(["waiting — for the heading", .. texts.SelectMany(t => new[] { t, t })], lines);
    }

    [Fact]
    public void A_full_file_is_kept_beside_as_the_one_before_and_the_fresh_one_opens_with_the_heading()
    {
        using var data = new TempFolder();
        var path = data.File(LogFile.FileName);
        using (var file = new LogFile(path, TextWriter.Null, maxBytes: 400))
        {
            file.Begin("none (headless)");
            for (var i = 0; i < 12; i++) file.Write(LogLevel.Debug, $"line {i} " + new string('x', 40));
        }

        var current = File.ReadAllLines(path);
        var before = File.ReadAllLines(path + ".1");
        Assert.All(new[] { current, before }, lines => Assert.StartsWith(GameVersion.Title + ";", lines[0]));
        Assert.True(new FileInfo(path).Length <= 400 && new FileInfo(path + ".1").Length <= 400);
        // The newest line belongs in the current file, not in the one set aside.
        Assert.EndsWith("line 11 " + new string('x', 40), current[^1]);
        Assert.DoesNotContain(before.Concat(current), l => l.Contains("line 0 "));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_one_warning_and_the_game_goes_on()
    {
        using var data = new TempFolder();
        File.WriteAllText(data.File("taken"), "a file where the data folder should be");
        var terminal = new StringWriter();

        // The path runs through a plain file, so opening must fail. Begin and both writes then
        // have to pass without throwing or repeating the warning.
        using (var file = new LogFile(Path.Combine(data.File("taken"), LogFile.FileName), terminal))
        {
            file.Begin("none (headless)");
            file.Write(LogLevel.Error, "one");
            file.Write(LogLevel.Error, "two");
        }

        var warning = Assert.Single(terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"warning: The log file {Path.Combine(data.File("taken"), LogFile.FileName)} cannot be written (", warning);
    }
}
