/*
 * Pins down the command line: which property each option fills, which combinations are refused and
 * with what exact words. The first two theories call LaunchOptions.Parse directly, which returns
 * the options or throws UsageException. The last starts the real program, to show that such an
 * exception becomes one line on the error stream and exit code 2, before any file is created.
 */
using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Options that can be given together. --frames is left out because it excludes --seconds, and
    /// --screenshot because it needs a window. The seed of -7 shows that a value may begin with a
    /// dash.
    /// </summary>
    private static readonly string[] EveryOption =
        ["--headless", "--scene", "2", "--seconds", "1.5", "--seed", "-7", "--data-dir", "d", "--autoplay", "--report", "r.json"];

    /// <summary>
    /// A row holds a property name, its expected value and the arguments. Values are compared
    /// boxed, so their types must match too: 1.5f and not 1.5 for Seconds. A numeric --scene fills
    /// both Scene and SceneIndex, while a name leaves the index null.
    /// </summary>
    public static TheoryData<string, object?, string[]> Options => new()
    {
        { nameof(LaunchOptions.Headless), true, EveryOption },
        { nameof(LaunchOptions.Autoplay), true, EveryOption },
        { nameof(LaunchOptions.Scene), "2", EveryOption },
        { nameof(LaunchOptions.SceneIndex), 2, EveryOption },
        { nameof(LaunchOptions.Seconds), 1.5f, EveryOption },
        { nameof(LaunchOptions.Seed), -7, EveryOption },
        { nameof(LaunchOptions.DataDir), "d", EveryOption },
        { nameof(LaunchOptions.Report), "r.json", EveryOption },
        { nameof(LaunchOptions.Screenshot), "s.png", ["--screenshot", "s.png"] },
        { nameof(LaunchOptions.Scene), "Level", ["--scene", "Level"] },
        { nameof(LaunchOptions.SceneIndex), null, ["--scene", "Level"] },
        { nameof(LaunchOptions.Check), true, ["check"] },
        { nameof(LaunchOptions.Frames), 30, ["--frames", "30"] },
        { nameof(LaunchOptions.Levels), 3, ["--headless", "--levels", "3"] },
        { nameof(LaunchOptions.Size), (1920, 1080), ["--size", "1920x1080"] },
        { nameof(LaunchOptions.Assets), "a", ["--assets", "a"] },
        { nameof(LaunchOptions.Assets), "a", ["check", "--assets", "a"] },
        { nameof(LaunchOptions.LogLevel), LogLevel.Trace, ["--log-level", "TRACE"] },
        { nameof(LaunchOptions.LogLevel), LogLevel.Warning, ["--log-level", "warning"] },
        { nameof(LaunchOptions.ShowHelp), true, ["--help"] },
        { nameof(LaunchOptions.ShowVersion), true, ["--version"] },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void Each_option_is_read(string property, object? expected, string[] args)
    {
        var o = LaunchOptions.Parse(args);
        // Looks the property up by name, so a new option needs just a row and no new test; nameof
        // keeps the rows valid through renames.
        Assert.Equal(expected, typeof(LaunchOptions).GetProperty(property)!.GetValue(o));
    }

    /// <summary>
    /// The message comes first, then the arguments. The two upper limits agree: 86400 seconds at 60
    /// frames a second are 5184000 frames. "check" is a command in first place and an unknown
    /// option elsewhere. An option's name is not taken as another's value, so "--report --headless"
    /// counts as a missing value.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--headless", "--fast")]
    [InlineData("unknown option check", "--headless", "check")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--seconds needs a number, got soon", "--seconds", "soon")]
    [InlineData("--seconds needs a positive number up to 86400, got -1", "--seconds", "-1")]
    [InlineData("--seconds needs a positive number up to 86400, got 1e30", "--seconds", "1e30")]
    [InlineData("--frames needs a whole number from 1 to 5184000, got 0", "--frames", "0")]
    [InlineData("--frames needs a whole number from 1 to 5184000, got 9999999", "--frames", "9999999")]
    [InlineData("--seed needs a whole number, got 1.5", "--seed", "1.5")]
    [InlineData("--levels needs a whole number from 1 to 10000, got 0", "--headless", "--levels", "0")]
    [InlineData("--report needs a value, got an empty one", "--report", "")]
    [InlineData("--data-dir needs a value, got an empty one", "--data-dir", " ")]
    [InlineData("--scene needs a value, got an empty one", "--scene", "")]
    [InlineData("--screenshot needs a .png file, got shot.bmp", "--screenshot", "shot.bmp")]
    [InlineData("--screenshot needs the window; it does not go with --headless", "--headless", "--screenshot", "s.png")]
    [InlineData("--levels goes with --headless or --autoplay", "--levels", "2")]
    [InlineData("--report needs a value", "--report", "--headless")]
    [InlineData("give --seconds or --frames, not both", "--seconds", "1", "--frames", "2")]
    [InlineData("check takes no options but --assets", "check", "--headless")]
    [InlineData("check takes no options but --assets", "check", "--assets", "a", "--seed", "1")]
    [InlineData("--log-level needs one of error, warning, info, debug, trace, got loud", "--log-level", "loud")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), got 1920", "--size", "1920")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), got 10x10", "--size", "10x10")]
    public void Bad_command_lines_are_refused(string message, params string[] args)
    {
        // The whole message is compared, so rewording an error means changing its row.
        Assert.Equal(message, Assert.Throws<UsageException>(() => LaunchOptions.Parse(args)).Message);
    }

    /// <summary>
    /// One row each for an empty value, a number out of range and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--report", "")]
    [InlineData("--seconds", "1e30")]
    [InlineData("--turbo")]
    public void The_program_says_what_is_wrong_in_one_line_and_exits_2_before_anything_runs(params string[] args)
    {
        using var folder = new Helpers.TempFolder();
        // The valid arguments come first, so the bad one is the sole reason to stop and the data
        // folder is known to the program.
        var (code, output, errors) = ProgramProcess.Run(["--headless", "--data-dir", folder.Path, .. args]);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("velmora: ", Assert.Single(errors.TrimEnd().Split('\n')));
        // Holds whether the folder is absent or merely empty; a store or log file in it would mean
        // that work began before the arguments were checked.
        Assert.False(Directory.Exists(folder.Path) && Directory.EnumerateFileSystemEntries(folder.Path).Any(), "something ran");
    }
}
