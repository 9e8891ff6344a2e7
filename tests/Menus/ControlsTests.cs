/*
 * Checks key bindings by their effect in a running level: walking, buying, closing the shop and
 * the tutorial's hint text. The tests rebind an action through the rig's settings, tap or hold
 * keys, then read the player's position, the stored upgrade level or a panel's state. The last two
 * need no level: one asks the bindings which keys they accept, the other feeds stick positions
 * straight into an input state.
 */
using com.Quorvane.Velmora;
using Velmora.Desktop.Window;
using Velmora.Menus;
using Velmora.Settings;

namespace Velmora.Tests.Menus;

public sealed class ControlsTests
{
    /// <summary>
    /// Returns the straight-line distance the player covers while the key is held. The start is
    /// read after 30 idle frames, so movement left from an earlier call isn't counted, and the key
    /// is released at the end so calls can follow one another.
    /// </summary>
    private static float Walked(MenuRig rig, Key key, int frames)
    {
        var player = rig.World.Scene.FindSingle<PlayerController>()!.Transform;
        rig.Frames(30);
        var start = player.Position;
        rig.Input.Press(key);
        rig.Frames(frames);
        rig.Input.Release(key);
        rig.Frames(1);
        return Vector3.Distance(start, player.Position);
    }

    [Fact]
    public void A_rebound_movement_key_moves_the_player_and_the_old_key_no_longer_does()
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", 0);
        using var rig = new MenuRig("Level 1", store);
        rig.Settings.Controls.Bind(ControlAction.MoveUp, Key.I);

        Assert.True(Walked(rig, Key.I, 40) > 1.5f);
        Assert.True(Walked(rig, Key.W, 40) < 0.01f);
        // The arrow key still walks: rebinding replaces the action's own key, W, and leaves the
        // fixed arrows alone.
        Assert.True(Walked(rig, Key.Up, 40) > 1.5f);
    }

    [Fact]
    public void A_rebound_shop_key_buys_in_the_upgrades_window()
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", 0);
        store.WriteInt("Money", 1000);
        using var rig = new MenuRig("Level 1", store);
        rig.Settings.Controls.Bind(ControlAction.BuyDamage, Key.B);
        rig.World.Scene.FindSingle<UpgradesPanel>(includeInactive: true)!.Object.Activate();
        rig.Frames(1);

        rig.Tap(Key.Digit1);
        // Digit1 must buy nothing once the action sits on B; the 1000 money stored above means a
        // lack of cash can't be the reason.
        Assert.Equal(0, DataForGame.Current_Bullet_Damage_Level);
        rig.Tap(Key.B);
        Assert.Equal(1, DataForGame.Current_Bullet_Damage_Level);
    }

    [Fact]
    public void The_gamepads_b_closes_the_shop_whatever_key_is_bound_to_it()
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", 0);
        using var rig = new MenuRig("Level 1", store);
        rig.Settings.Controls.Bind(ControlAction.CloseShop, Key.X);
        var shop = rig.World.Scene.FindSingle<ShopUpgradePanel>(includeInactive: true)!;
        shop.BulletUpgradePanel.Activate();
        rig.Frames(1);

        // The close action is now on X, so Backspace must leave the panel open, while PadB works
        // without being bound.
        rig.Tap(Key.Backspace);
        Assert.True(shop.BulletUpgradePanel.ActiveInScene);
        rig.Tap(Key.PadB);
        Assert.False(shop.BulletUpgradePanel.ActiveInScene);
    }

    [Fact]
    public void The_tutorials_move_hint_names_the_bound_keys()
    {
        var store = new MemoryStore();
        store.WriteInt("LevelIndex", 0);
        using var rig = new MenuRig("Level 1", store);
        var hint = Assert.Single(rig.World.Scene.FindAll<ControlHint>(includeInactive: true));
        // An object is active in the scene only if its parents are too, so the parent is switched
        // on before the hint.
        hint.Object.Transform.Parent!.Object.Activate();
        hint.Object.Activate();
        rig.Frames(1);
        var label = hint.Get<UiLabel>()!;
        Assert.StartsWith("WASD, the arrow keys", label.Text);

        // The label must follow a binding changed while it is showing: only the first letter turns
        // from W to I.
        rig.Settings.Controls.Bind(ControlAction.MoveUp, Key.I);
        rig.Frames(1);

        Assert.StartsWith("IASD, the arrow keys", label.Text);
    }

    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Q, true)]
    [InlineData(Key.Digit0, true)]
    [InlineData(Key.Up, false)]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Escape, false)]
    [InlineData(Key.F5, false)]
    [InlineData(Key.PadA, false)]
    public void Only_keys_without_a_fixed_job_can_be_bound(Key key, bool bindable)
    {
        var settings = new GameSettings();

        Assert.Equal(bindable, settings.Controls.Bind(ControlAction.Pause, key));
        // A refused key leaves the action on its default, P.
        Assert.Equal(bindable ? key : Key.P, settings.Controls.KeyFor(ControlAction.Pause));
    }

    [Fact]
    public void The_stick_presses_a_pad_direction_past_half_way_and_releases_it_only_well_back()
    {
        var input = new InputState();
        var held = false;
        var pressed = new List<bool>();
        // The held flag carries over from one reading to the next, so 0.4 keeps the direction
        // pressed after 0.55 though it would not press it from rest. At 0.3 it lets go, and 0.6
        // presses it again.
        foreach (var travel in new[] { 0.3f, 0.55f, 0.4f, 0.3f, 0.6f })
        {
            InputFeeder.FeedDirection(input, Key.PadDown, false, travel, ref held);
            pressed.Add(input.IsHeld(Key.PadDown));
        }

        Assert.Equal([false, true, true, false, true], pressed);
        // Positive Y on the stick points down, so the same 0.7 counts as -0.7 along PadUp.
        Assert.Equal(0.7f, InputFeeder.StickAlong(new Vector2(0f, 0.7f), Key.PadDown));
        Assert.Equal(-0.7f, InputFeeder.StickAlong(new Vector2(0f, 0.7f), Key.PadUp));
    }
}
