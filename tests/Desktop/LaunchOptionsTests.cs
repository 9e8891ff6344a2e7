/*
 * Checks the reading of the command line: accepted options against the parsed values, and refused
 * ones against the exact message of the UsageException. The last test follows such a refusal
 * through Program.Main to exit code 2, which keeps it apart from the 1 of a run that failed.
 */
using Velmora.Desktop;

namespace Velmora.Tests.Desktop;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // "-7" is taken as the seed's value despite its dash, while a "--" word after an option is
        // refused as one. "2" fills both Scene and SceneIndex; a name leaves the index null.
        var o = LaunchOptions.Parse(["--headless", "--scene", "2", "--seconds", "1.5", "--seed", "-7", "--data-dir", "d", "--autoplay",
            "--report", "r.json", "--screenshot", "s.png"]);
        Assert.Equal((true, true, "2", 2, 1.5f, -7), (o.Headless, o.Autoplay, o.Scene, o.SceneIndex, o.Seconds, o.Seed));
        Assert.Equal(("d", "r.json", "s.png"), (o.DataDir, o.Report, o.Screenshot));
        Assert.Equal(("Level", (int?)null), (LaunchOptions.Parse(["--scene", "Level"]).Scene, LaunchOptions.Parse(["--scene", "Level"]).SceneIndex));
        Assert.True(LaunchOptions.Parse(["check"]).Check);
        Assert.Equal(30, LaunchOptions.Parse(["--frames", "30"]).Frames);
        Assert.Equal(3, LaunchOptions.Parse(["--headless", "--levels", "3"]).Levels);
        Assert.Equal((1920, 1080), LaunchOptions.Parse(["--size", "1920x1080"]).Size);
    }

    /// <summary>
    /// The first string is the expected message and the rest is the command line. The word check
    /// counts as a command only in first place: after --headless it is an unknown option, and
    /// before it the complaint is about the option. A size with one number and a well-formed 10x10
    /// below the minimum get the same message.
    /// </summary>
    [Theory]
    [InlineData("unknown option --fast", "--headless", "--fast")]
    [InlineData("unknown option check", "--headless", "check")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--seconds needs a number, got soon", "--seconds", "soon")]
    [InlineData("--seconds needs a positive number, got -1", "--seconds", "-1")]
    [InlineData("--frames needs a positive whole number, got 0", "--frames", "0")]
    [InlineData("--seed needs a whole number, got 1.5", "--seed", "1.5")]
    [InlineData("--levels needs a positive whole number, got 0", "--headless", "--levels", "0")]
    [InlineData("--levels goes with --headless", "--levels", "2")]
    [InlineData("--report needs a value", "--report", "--headless")]
    [InlineData("give --seconds or --frames, not both", "--seconds", "1", "--frames", "2")]
    [InlineData("check takes no options", "check", "--headless")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), got 1920", "--size", "1920")]
    [InlineData("--size needs WIDTHxHEIGHT in pixels (320x240 to 7680x4320), got 10x10", "--size", "10x10")]
    public void Bad_command_lines_are_refused(string message, params string[] args)
    {
        Assert.Equal(message, Assert.Throws<UsageException>(() => LaunchOptions.Parse(args)).Message);
    }

    [Fact]
    public void Program_exits_with_2_on_an_unknown_flag()
    {
        Assert.Equal(2, Program.Main(["--headless", "--turbo"]));
    }
}
