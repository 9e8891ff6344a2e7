/*
 * Plays the title menu through simulated keys, gamepad buttons and mouse, from stored progress to
 * the scene it starts. Each test builds its own MenuRig on the Title scene, with no store given or
 * with one from Progress, sends input, then reads back the focus, the active panels, the scene
 * name or the store. After a choice that starts a level, two frames run before the new scene is
 * checked. The last test also reads DataForGame and UIManager.Instance, which are static and not
 * part of the rig.
 */
using Velmora.Menus;

namespace Velmora.Tests.Menus;

public sealed class TitleMenuTests
{
    /// <summary>
    /// Bullet_Damage is stored as 12 so that a reset to the default of 5 shows. levelIndex counts
    /// level scenes from zero, while level is the number the player sees.
    /// </summary>
    private static MemoryStore Progress(int levelIndex, int level, int money)
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", levelIndex);
        store.WriteInt("Level", level);
        store.WriteInt("Money", money);
        store.WriteInt("Bullet_Damage", 12);
        return store;
    }

    [Fact]
    public void A_fresh_data_folder_offers_play_without_new_game_and_the_buttons_close_the_gap()
    {
        using var rig = new MenuRig("Title");

        Assert.Equal("PLAY", rig.Object("Title/Menu/Continue/Label").Get<UiLabel>()!.Text);
        Assert.False(rig.Object("Title/Menu/NewGame").ActiveInScene);
        Assert.Equal("Continue", rig.FocusName);
        rig.Tap(Key.Down);
        Assert.Equal("Settings", rig.FocusName);
        // With New Game hidden, Settings takes the next place after Continue, 74 units along Y,
        // and a single Down reaches it.
        Assert.Equal(rig.Button("Title/Menu/Continue").Offset.Y + 74f, rig.Button("Title/Menu/Settings").Offset.Y);
        rig.Taps(Key.Up, Key.Enter);
        rig.Frames(2);
        Assert.Equal("Level 1", rig.World.Scene.Name);
    }

    [Fact]
    public void Continue_names_the_stored_level_and_resumes_its_scene()
    {
        // Index 2 opens Level 3, while the label takes its 8 from Level; the unequal values show
        // which entry feeds which.
        using var rig = new MenuRig("Title", Progress(levelIndex: 2, level: 8, money: 300));

        Assert.Equal("CONTINUE — LEVEL 8", rig.Object("Title/Menu/Continue/Label").Get<UiLabel>()!.Text);
        rig.Tap(Key.Enter);
        rig.Frames(2);

        Assert.Equal("Level 3", rig.World.Scene.Name);
        Assert.Equal(300, rig.Store.ReadInt("Money"));
    }

    public static TheoryData<Key, Key, Key> Inputs() => new()
    {
        { Key.Down, Key.Enter, Key.Escape },
        { Key.S, Key.Space, Key.Backspace },
        { Key.PadDown, Key.PadA, Key.PadB },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Keyboard_and_gamepad_move_the_focus_open_settings_and_come_back(Key down, Key choose, Key back)
    {
        using var rig = new MenuRig("Title", Progress(0, 1, 0));

        // Even level 1 without money counts as progress, so New Game stands between Continue and
        // Settings and two presses are needed.
        rig.Taps(down, down);
        Assert.Equal("Settings", rig.FocusName);
        Assert.True(rig.Focus!.Focused);
        rig.Tap(choose);
        Assert.True(rig.Object("Title/Settings").ActiveInScene);
        Assert.False(rig.Object("Title/Menu").ActiveInScene);
        Assert.Equal("Audio", rig.FocusName);
        rig.Tap(back);

        Assert.False(rig.Object("Title/Settings").ActiveInScene);
        Assert.True(rig.Object("Title/Menu").ActiveInScene);
        // Going back focuses the first button, not Settings, which opened the panel.
        Assert.Equal("Continue", rig.FocusName);
        Assert.Equal("Title", rig.World.Scene.Name);
    }

    [Fact]
    public void The_mouse_moves_the_focus_by_hovering_and_quits_with_a_click()
    {
        using var rig = new MenuRig("Title", Progress(0, 1, 0));
        var quit = rig.Button("Title/Menu/Quit");

        rig.Hover(rig.Button("Title/Menu/Settings"));
        Assert.Equal("Settings", rig.FocusName);
        Assert.False(rig.World.QuitRequested);
        rig.Click(quit);

        Assert.True(rig.World.QuitRequested);
    }

    [Fact]
    public void New_game_asks_first_and_no_keeps_the_progress()
    {
        using var rig = new MenuRig("Title", Progress(2, 3, 500));

        rig.Taps(Key.Down, Key.Enter);
        Assert.True(rig.Object("Title/Confirm").ActiveInScene);
        // No has the focus when the question opens, so a second Enter cancels and the stored 500
        // stays.
        Assert.Equal("No", rig.FocusName);
        rig.Tap(Key.Enter);

        Assert.False(rig.Object("Title/Confirm").ActiveInScene);
        Assert.Equal(500, rig.Store.ReadInt("Money"));
        rig.Tap(Key.Escape);
        Assert.Equal("Title", rig.World.Scene.Name);
    }

    [Fact]
    public void New_game_keeps_the_old_store_aside_and_starts_at_level_1_with_default_stats()
    {
        using var rig = new MenuRig("Title", Progress(2, 3, 500));

        rig.Taps(Key.Down, Key.Enter, Key.Left);
        Assert.Equal("Yes", rig.FocusName);
        rig.Tap(Key.Enter);
        rig.Frames(2);

        // The replaced progress must survive as exactly one entry with its old values, while the
        // live store starts over at level 1.
        var old = Assert.Single(rig.Store.SetAsideEntries);
        Assert.Equal(500, old["Money"]);
        Assert.Equal(2, old["LevelIndex"]);
        Assert.Equal("Level 1", rig.World.Scene.Name);
        Assert.Equal(0, DataForGame.Money);
        Assert.Equal(5, DataForGame.Bullet_Damage);
        Assert.Equal(1, rig.Store.ReadInt("Level"));
        Assert.Equal("LEVEL 1", UIManager.Instance!.Get<LevelIndicator>()!.levelText.Text);
        Assert.Equal(0, rig.Console.ErrorCount);
    }
}
