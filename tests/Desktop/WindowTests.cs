/*
 * Runs the built program in child processes and checks its exit code, error output, report and
 * screenshot. The tests cover a missing or unusable display (exit 2), an output path that cannot
 * be written (exit 1) and normal runs (exit 0). Screenshots are judged by statistics over areas,
 * through Count and LuminanceSpread, so small drawing differences do not matter. The tests that
 * need a display skip themselves when there is none.
 */
using Raylib_cs;
using Velmora.Desktop.Window;

namespace Velmora.Tests.Desktop;

public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. A test that needs the folder beforehand creates it, and Dispose
    /// allows for its absence.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-window-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_2()
    {
        // Both variables must go, since either one could lead the child to a display of the
        // machine running the tests.
        var (code, _, errors) = ProgramProcess.Run(["--data-dir", _dir], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.Equal(2, code);
        Assert.Equal(DisplayCheck.NoDisplayMessage, errors.Trim());
    }

    [SkippableFact]
    public void A_display_without_opengl_is_no_display_and_not_a_crash()
    {
        Skip.If(!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb"), "needs Xvfb to make a display without OpenGL");
        // The server has to outlive the child that draws on it, so it is disposed only at the end
        // of the test.
        using var server = BareDisplay.Start();

        var (code, _, errors) = ProgramProcess.Run(["--data-dir", _dir, "--frames", "5"], env => env["DISPLAY"] = server.Name);

        Assert.Equal(2, code);
        Assert.Equal(DisplayCheck.NoDisplayMessage, errors.Trim());
    }

    [SkippableFact]
    public void Showcase_screenshot_shows_a_lit_ground_and_a_readable_hud()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        // Nothing here creates the "shots" folder, so the existence check below also covers the
        // program making it.
        var shot = Path.Combine(_dir, "shots", "showcase.png");

        var (code, output, errors) = ProgramProcess.Run(["--scene", "Showcase", "--frames", "30", "--screenshot", shot, "--data-dir", _dir]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}: {output}");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Copied row by row, so pixel (x, y) sits at y * width + x, the layout both helpers
            // index by.
            var view = new Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                view[y * image.Width + x] = Raylib.GetImageColor(image, x, y);

            Assert.True(LuminanceSpread(view, image.Width, new UiRect(0, 0, 1280, 720), _ => true) > 20f, "the picture is nearly blank");
            // The title of the heads-up panel is white text on a dark panel.
            var white = Count(view, image.Width, new UiRect(24, 20, 290, 50), c => c.R > 225 && c.G > 225 && c.B > 225);
            Assert.True(white > 150, $"only {white} text-coloured pixels in the heads-up title");
            // Ground: clearly green pixels, lit, tiled and shadowed, so not all one colour.
            var groundSpread = LuminanceSpread(view, image.Width, new UiRect(0, 360, 1280, 360), c => c.G > c.R + 20 && c.G > c.B + 30);
            Assert.True(groundSpread > 4f, $"the ground is one flat colour (spread {groundSpread})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public void The_autopilot_s_window_run_reports_its_level_tally_and_frame_times()
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        var path = Path.Combine(_dir, "report.json");

        var (code, output, errors) = ProgramProcess.Run(["--autoplay", "--scene", "Level 1", "--frames", "30", "--report", path, "--data-dir", _dir]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        using var report = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        var root = report.RootElement;
        // 30 frames at 60 a second simulate 0.5 s, however long the drawing really took.
        Assert.Equal(0.5, root.GetProperty("simulatedSeconds").GetDouble(), 3);
        Assert.True(root.GetProperty("frameMsMedian").GetDouble() > 0);
        Assert.True(root.GetProperty("frameMsP99").GetDouble() >= root.GetProperty("frameMsMedian").GetDouble());
        var level = Assert.Single(root.GetProperty("levels").EnumerateArray());
        Assert.Equal("Level 1", level.GetProperty("scene").GetString());
    }

    [SkippableTheory]
    [InlineData("--report", "report.json")]
    [InlineData("--screenshot", "shot.png")]
    public void A_window_run_told_to_write_where_it_cannot_says_so_in_one_line_and_exits_1(string flag, string file)
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        // A file where the folder should be.
        Directory.CreateDirectory(_dir);
        // A regular file stands where the path needs a folder, so neither creating the folder nor
        // opening the file can succeed.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");

        var (code, _, errors) = ProgramProcess.Run(["--scene", "Sample", "--frames", "3", flag, Path.Combine(blocker, file), "--data-dir", _dir]);

        Assert.Equal(1, code);
        // Single fails on a second line, so the message must be the entire error output. The check
        // after it looks for the indent that .NET stack trace lines start with.
        Assert.Contains(Path.Combine(blocker, file), Assert.Single(errors.TrimEnd().Split('\n')));
        Assert.DoesNotContain("   at ", errors);
    }

    /// <summary>
    /// Counts matching pixels with the right and bottom edges left out. The area must lie inside
    /// the picture, because the index is not clipped.
    /// </summary>
    private static int Count(ReadOnlySpan<Color> pixels, int width, UiRect area, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        for (var x = (int)area.X; x < (int)area.Right; x++)
            if (match(pixels[y * width + x])) n++;
        return n;
    }

    /// <summary>Standard deviation of the luminance of the matching pixels in the area.</summary>
    private static float LuminanceSpread(ReadOnlySpan<Color> pixels, int width, UiRect area, Func<Color, bool> match)
    {
        // One pass gathers the sum and the sum of squares, from which the variance is the mean
        // square minus the squared mean. Half the pixels at 100 and half at 120 give 12200 - 12100
        // = 100, a spread of 10.
        double sum = 0, squares = 0;
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        for (var x = (int)area.X; x < (int)area.Right; x++)
        {
            var c = pixels[y * width + x];
            if (!match(c)) continue;
            var l = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
            sum += l;
            squares += l * l;
            n++;
        }
        // Under 1000 matches count as no spread, which also avoids dividing by zero. A picture
        // with hardly any green therefore fails the ground check.
        if (n < 1000) return 0f;
        var mean = sum / n;
        // Rounding can push the variance of a flat area slightly below zero, and its root would be
        // NaN; Max prevents that.
        return (float)Math.Sqrt(Math.Max(squares / n - mean * mean, 0));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
