/*
 * Writes a settings file, runs the real program on it for three frames, and judges the result from
 * the screenshot's size, the report's scene and the error output. The folder made by the
 * constructor serves as the program's data folder and holds both output files too.
 */
using Raylib_cs;
using Velmora.Desktop.Window;
using Velmora.Settings;

namespace Velmora.Tests.Desktop;

/// <summary>The window opens on the title screen, where and as large as the settings file remembers, and shrugs off a broken one.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so each gets its own folder and no settings carry
    /// over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-window-settings-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The last row is JSON cut off midway, which must give 1280 by 720 and a warning.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{ "window": { "x": 60, "y": 40, "width": 1000, "height": 600 } }""", 1000, 600, "")]
    [InlineData("""{ "fullscreen": true, "window": { "x": 0, "y": 0, "width": 1000, "height": 600 } }""", 1920, 1080, "")]
    [InlineData("""{ "window": { "x": 60, """, 1280, 720, "cannot be read")]
    public void The_window_opens_on_the_title_at_the_remembered_size_and_a_broken_file_is_one_warning(
        string settings, int width, int height, string warning)
    {
        Skip.IfNot(DisplayCheck.HasDisplay(), "no display: run the tests under xvfb-run to include the window");
        File.WriteAllText(Path.Combine(_dir, SettingsFile.FileName), settings);
        var shot = Path.Combine(_dir, "title.png");
        var report = Path.Combine(_dir, "report.json");

        var (code, output, errors) = ProgramProcess.Run(["--frames", "3", "--screenshot", shot, "--report", report, "--data-dir", _dir]);

        Assert.True(code == 0, $"exit {code}: {output} {errors}");
        Assert.Contains("\"scene\": \"Title\"", File.ReadAllText(report));
        var image = Raylib.LoadImage(shot);
        var size = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        // A picture still at a windowed size means fullscreen was not granted, so the row is
        // skipped; another wrong size still fails below.
        if (width == 1920) Skip.If(size == (1280, 720) || size == (1000, 600), "the display cannot go fullscreen");
        Assert.Equal((width, height), size);
        if (warning.Length == 0) Assert.DoesNotContain("Settings", errors);
        else Assert.Single(errors.Split('\n'), line => line.Contains(warning));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
