/*
 * Works the title's settings screen by keyboard, gamepad and mouse, and checks that the settings
 * object, the texts on screen and the focus agree. Every test starts from OpenSettings and moves
 * by focus, so the order of taps matters: each one begins where the last left off. The rig starts
 * from default settings, from which the expected numbers follow.
 */
using Velmora.Menus;
using Velmora.Settings;

namespace Velmora.Tests.Menus;

public sealed class SettingsScreenTests
{
    /// <summary>The title's settings screen, opened with the keyboard.</summary>
    private static MenuRig OpenSettings()
    {
        var rig = new MenuRig("Title");
        // One step down from the title's first entry, then Enter. The assertion stops a test early
        // if the menu's order changes.
        rig.Taps(Key.Down, Key.Enter);
        Assert.True(rig.Object("Title/Settings").ActiveInScene);
        return rig;
    }

    [Fact]
    public void Left_and_right_step_a_volume_and_holding_repeats()
    {
        using var rig = OpenSettings();

        rig.Tap(Key.Down);
        Assert.Equal("Master", rig.FocusName);
        rig.Taps(Key.Right, Key.Right, Key.Left);
        // A step is 5: from 50 the taps give 55, 60 and back to 55.
        Assert.Equal(55, rig.Settings.MasterVolume);
        Assert.Equal("55%", rig.Object("Title/Settings/Audio/Master/Value").Get<UiLabel>()!.Text);
        Assert.Equal(0.55f, rig.Object("Title/Settings/Audio/Master/Bar").Get<UiSlider>()!.Value, 3);

        // Held: a step at once, then one every 0.09 s after 0.4 s.
        rig.Input.Press(Key.Left);
        rig.Frames(20);
        // Twenty frames end before the repeat begins, so only the immediate step from 55 to 50 has
        // happened. The next 60 bring the ten further steps down to 0.
        Assert.Equal(50, rig.Settings.MasterVolume);
        rig.Frames(60);
        rig.Input.Release(Key.Left);
        rig.Frames(1);
        Assert.Equal(0, rig.Settings.MasterVolume);
    }

    [Fact]
    public void Tabs_change_with_shoulders_and_a_click_and_rows_toggle_with_enter()
    {
        using var rig = OpenSettings();
        var changes = 0;
        rig.Settings.Changed += () => changes++;

        rig.Tap(Key.PadRightShoulder);
        Assert.True(rig.Object("Title/Settings/Video").ActiveInScene);
        Assert.False(rig.Object("Title/Settings/Audio").ActiveInScene);
        Assert.Equal("Video", rig.FocusName);
        // Focus rests on the tab itself, so Down enters its first row and Enter toggles it.
        rig.Taps(Key.Down, Key.Enter);
        Assert.True(rig.Settings.Fullscreen);
        rig.Taps(Key.Down, Key.Right, Key.Right);
        Assert.Equal(FrameLimit.Fps60, rig.Settings.FrameLimit);
        // One change for fullscreen and one for each of the two frame limit steps; switching tabs
        // raises none.
        Assert.Equal(3, changes);

        rig.Click(rig.Button("Title/Settings/Tabs/Controls"));
        Assert.True(rig.Object("Title/Settings/Controls").ActiveInScene);
        // The left shoulder goes back one tab, from Controls to Gameplay.
        rig.Tap(Key.PadLeftShoulder);
        Assert.True(rig.Object("Title/Settings/Gameplay").ActiveInScene);
        rig.Taps(Key.Down, Key.PadA);
        Assert.False(rig.Settings.CameraShake);
    }

    [Fact]
    public void A_key_row_binds_the_next_key_esc_keeps_the_old_one_and_reset_brings_the_defaults()
    {
        using var rig = OpenSettings();
        rig.Click(rig.Button("Title/Settings/Tabs/Controls"));
        var up = rig.Object("Title/Settings/Controls/Up");
        var keyText = up.Get<KeyBindRow>()!.keyText!;
        Assert.Equal("W", keyText.Text);

        rig.Click(up.Get<UiButton>()!);
        Assert.Equal(KeyBindRow.WaitingText, keyText.Text);
        // Arrows and Enter keep their jobs; the menu does not move while the row waits.
        rig.Taps(Key.Down, Key.Enter, Key.I);
        Assert.Equal(Key.I, rig.Settings.Controls.KeyFor(ControlAction.MoveUp));
        Assert.Equal("I", keyText.Text);
        // The row keeps the focus after binding, which is why Enter alone can start the next wait.
        Assert.Equal("Up", rig.FocusName);

        // A key another action holds swaps with it.
        rig.Taps(Key.Enter, Key.D);
        Assert.Equal(Key.D, rig.Settings.Controls.KeyFor(ControlAction.MoveUp));
        Assert.Equal(Key.I, rig.Settings.Controls.KeyFor(ControlAction.MoveRight));
        // Esc ends only the wait: the key stays D and the screen stays open.
        rig.Taps(Key.Enter, Key.Escape);
        Assert.Equal(Key.D, rig.Settings.Controls.KeyFor(ControlAction.MoveUp));
        Assert.True(rig.Object("Title/Settings").ActiveInScene);

        rig.Click(rig.Button("Title/Settings/Controls/Reset"));
        Assert.Equal(Key.W, rig.Settings.Controls.KeyFor(ControlAction.MoveUp));
        Assert.Equal(Key.D, rig.Settings.Controls.KeyFor(ControlAction.MoveRight));
        Assert.Equal("W", keyText.Text);
    }
}
