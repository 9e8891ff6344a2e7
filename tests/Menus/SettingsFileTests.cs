/*
 * Writes, reads and damages the settings file in a temporary folder and checks what comes back and
 * what is logged. Whole settings are compared as one line of text built by Describe. A
 * WorldFixture is opened just before reading, only to catch the console lines. The cases run from
 * a full round trip, through a missing file and a file that can't be parsed, to one with some bad
 * entries, where the good ones must survive.
 */
using Velmora.Settings;
using Velmora.Tests.Helpers;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Menus;

public sealed class SettingsFileTests
{
    [Fact]
    public void Every_setting_is_written_and_read_back()
    {
        using var folder = new TempFolder();
        var file = SettingsFile.InFolder(folder.Path);
        // The negative window position is deliberate data: a window may stand left of the main
        // screen, and the sign must survive the file.
        var settings = new GameSettings
        {
            MasterVolume = 35, MusicVolume = 0, EffectsVolume = 65, MuteWhenUnfocused = false, Fullscreen = true,
            FrameLimit = FrameLimit.Fps120, RenderScale = 75, Shadows = ShadowQuality.Low, ShowFrameTime = true,
            CameraShake = false, Window = new WindowPlacement(-1200, 40, 1600, 900),
        };
        settings.Controls.Bind(ControlAction.MoveUp, Key.I);
        settings.Controls.Bind(ControlAction.BuyDamage, Key.Space);

        Assert.True(file.Write(settings));
        // Opened after the write, so the empty log speaks for the read alone.
        using var log = new WorldFixture();
        var read = file.Read();

        Assert.Equal(Describe(settings), Describe(read));
        Assert.Empty(log.Console.Lines);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly()
    {
        using var folder = new TempFolder();
        using var log = new WorldFixture();

        Assert.Equal(Describe(new GameSettings()), Describe(SettingsFile.InFolder(folder.Path).Read()));
        Assert.Empty(log.Console.Lines);
    }

    /// <summary>
    /// The three texts fail differently: JSON cut short, valid JSON whose root is a list instead of
    /// an object, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 40,")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_broken_file_is_one_warning_and_the_defaults_and_is_kept_aside(string text)
    {
        using var folder = new TempFolder();
        var file = SettingsFile.InFolder(folder.Path);
        File.WriteAllText(file.Path, text);
        using var log = new WorldFixture();

        var read = file.Read();

        Assert.Equal(Describe(new GameSettings()), Describe(read));
        var warning = Assert.Single(log.Console.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(file.Path, warning.Text);
        // The suffix after broken- varies, hence the pattern; the copy must hold the text
        // unchanged so a player can rescue it.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.broken-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        // Saving must still work after the broken file was set aside.
        Assert.True(file.Write(read));
    }

    [Fact]
    public void Unusable_entries_keep_their_defaults_named_in_one_warning_and_the_rest_is_read()
    {
        using var folder = new TempFolder();
        var file = SettingsFile.InFolder(folder.Path);
        // The comment and the trailing commas must not make the file unreadable. Up is an arrow
        // with a fixed job, so MoveUp stays on W, which in turn makes W unavailable to Pause. A
        // window 20 wide is dropped whole, though its other numbers are usable.
        File.WriteAllText(file.Path, """
            { // written by hand
              "masterVolume": 140, "musicVolume": 30, "fullscreen": "yes", "frameLimit": "Fps30", "shadows": "Ultra",
              "renderScale": 80, "unknown": 1,
              "keys": { "MoveUp": "Up", "MoveDown": "K", "Pause": "W" },
              "window": { "x": 10, "y": 10, "width": 20, "height": 600 },
            }
            """);
        using var log = new WorldFixture();

        var read = file.Read();

        // 140 falls back to 50, "yes" to false and "Ultra" to High, while 30 and Fps30 are taken
        // as written; a scale of 80 is read as 75.
        Assert.Equal((50, 30, false, FrameLimit.Fps30, ShadowQuality.High, 75),
            (read.MasterVolume, read.MusicVolume, read.Fullscreen, read.FrameLimit, read.Shadows, read.RenderScale));
        Assert.Equal((Key.W, Key.K, Key.P), (read.Controls.KeyFor(ControlAction.MoveUp), read.Controls.KeyFor(ControlAction.MoveDown), read.Controls.KeyFor(ControlAction.Pause)));
        Assert.Null(read.Window);
        var warning = Assert.Single(log.Console.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // One warning has to list the rejected entries by name, and must not mention one that was
        // read properly.
        foreach (var name in new[] { "masterVolume", "fullscreen", "shadows", "keys.MoveUp", "keys.Pause", "window" }) Assert.Contains(name, warning.Text);
        Assert.DoesNotContain("musicVolume", warning.Text);
    }

    /// <summary>
    /// A setting left out of this text would go unchecked in these tests, so a new one belongs here
    /// too. Keys are read by casting 0 up to ActionCount, which relies on the actions being
    /// numbered without gaps.
    /// </summary>
    private static string Describe(GameSettings s)
    {
        var keys = string.Join(",", Enumerable.Range(0, Controls.ActionCount).Select(i => s.Controls.KeyFor((ControlAction)i)));
        return $"{s.MasterVolume} {s.MusicVolume} {s.EffectsVolume} {s.MuteWhenUnfocused} {s.Fullscreen} {s.FrameLimit} {s.RenderScale} " +
               $"{s.Shadows} {s.ShowFrameTime} {s.CameraShake} {s.Window} {keys}";
    }
}
