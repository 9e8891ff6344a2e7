/*
 * Starts the built program as a separate process and checks what a user sees: exit code, standard
 * output and error stream, plus the log file in the data folder. ProgramProcess.Run returns the
 * three together. A fresh temporary data folder keeps runs that write files apart from one
 * another.
 */
using System.Reflection;
using Velmora.Desktop;
using Velmora.Desktop.Logging;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Desktop;

public sealed class ProgramCommandTests
{
    [Fact]
    public void Help_gives_the_usage_and_a_line_for_every_option_and_version_the_builds_version()
    {
        var (code, output, errors) = ProgramProcess.Run(["--help"]);

        Assert.Equal((0, ""), (code, errors));
        Assert.StartsWith(LaunchOptions.Usage, output);
        // The option list is taken from the usage text, so an option added there without its own
        // help line fails. The space after the name stops a longer option with the same beginning
        // from passing for it.
        var options = System.Text.RegularExpressions.Regex.Matches(LaunchOptions.Usage, @"--[a-z-]+|check").Select(m => m.Value).Distinct();
        Assert.All(options, option => Assert.Contains(output.Split('\n'), line => line.TrimStart().StartsWith(option + " ", StringComparison.Ordinal)));

        var version = ProgramProcess.Run(["--version"]);
        var built = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.Equal((0, $"Velmora {built}", ""), (version.Code, version.Output.Trim(), version.Errors));
        // Three plain numbers, with no suffix after them.
        Assert.Matches(@"^\d+\.\d+\.\d+$", built);
    }

    [Fact]
    public void An_autoplayed_level_is_quiet_on_the_terminal_and_its_diagnostic_lines_are_in_the_log_file()
    {
        using var data = new TempFolder();

        var (code, output, errors) = ProgramProcess.Run(["--headless", "--autoplay", "--levels", "1", "--seconds", "120", "--data-dir", data.Path],
            env => env.Remove(TerminalLog.LevelVariable));

        Assert.Equal((0, "", ""), (code, output, errors));
        var log = File.ReadAllLines(data.File(LogFile.FileName));
        Assert.Equal($"{GameVersion.Title}; {GameVersion.System}; graphics: none (headless)", log[0]);
        Assert.Contains(log, l => l.EndsWith(" debug: Next called", StringComparison.Ordinal));
        Assert.True(log.Count(l => l.Contains(" debug: ")) > 20, $"only {log.Length} lines in the log");

        // The same kind of line does reach the error stream once asked for, so the silence above
        // comes from the level and not from a lost line.
        var loud = ProgramProcess.Run(["--headless", "--frames", "30", "--data-dir", data.Path, "--log-level", "debug"]);
        Assert.Contains("Next called", loud.Errors);
    }

    [Fact]
    public void Without_the_games_data_one_line_names_every_place_looked()
    {
        using var data = new TempFolder();
        var missing = data.File("no-assets");

        var given = ProgramProcess.Run(["--headless", "--assets", missing, "--data-dir", data.Path]);
        var check = ProgramProcess.Run(["check", "--assets", missing]);

        var line = $"error: No assets folder with build.json found; looked in {missing} (give one with --assets DIR)";
        Assert.Equal((1, line), (given.Code, given.Errors.Trim()));
        Assert.Equal((1, line), (check.Code, check.Errors.Trim()));
        // With no folder given, the search begins beside the program.
        GameData.FindAssets(null, out var looked);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), looked[0]);
    }
}
