/*
 * Walks a player by stick into a shop volume and checks that it is held until the upgrades panel
 * closes, then walks out and raises the exit. The same path runs for both kinds of trigger, which
 * differ in where the component sits. The panel and the walking share one world.
 */
using Velmora.Tests.Economy;

namespace Velmora.Tests.Scene;

public sealed class ShopHoldTests
{
    [Theory]
    [InlineData("shop zone")]
    [InlineData("upgrade trigger")]
    public void Entering_holds_the_walking_player_until_the_upgrades_panel_closes_and_leaving_raises_the_exit(string kind)
    {
        using var panels = new PanelRig();
        var panel = panels.Upgrades(active: false);
        // This rig borrows the fixture of the panel rig, which alone disposes it.
        var rig = new SupportRig(panels.F);
        var canvas = rig.World.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var joystick = rig.World.CreateObject("Joystick", canvas.Transform).Add<ScreenJoystick>();
        var camera = rig.World.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0f, 8f, -8f);

        // ShopManager sits on the zone itself, whereas PlayerUpgrade sits on the player and needs
        // the zone's tag.
        var zoneTag = kind == "shop zone" ? "Untagged" : "Upgrade";
        var zone = rig.Volume("Zone", zoneTag);
        var player = rig.Player();
        player.Transform.Position = new Vector3(0f, 0f, -6f);
        var body = player.Get<RigidBody>()!;
        body.IsKinematic = false;
        body.FreezeRotation = true;
        var movement = player.Add<CustomCharacterController>();
        movement.playerCamera = camera.Transform;
        DesignerEvent enter, exit;
        if (kind == "shop zone")
        {
            var shop = zone.Add<ShopManager>();
            (enter, exit) = (shop.InvokerSimpleEnter, shop.InvokerSimpleExit);
        }
        else
        {
            var upgrade = player.Add<PlayerUpgrade>();
            (enter, exit) = (upgrade.InvokerSimpleEnter, upgrade.InvokerSimpleExit);
        }
        enter.Subscribe(() => panel.Object.Activate());
        rig.Hear(enter, "enter");
        rig.Hear(exit, "exit");
        player.Activate();
        rig.Begin();

        joystick.Feed(0f, 1f);
        while (rig.Heard.Count == 0 && rig.Now < 3) rig.F.Frames(1);
        Assert.True(movement.StopMoving);
        Assert.True(panel.Object.IsActive);
        rig.F.Seconds(0.5f);
        var held = player.Transform.Position;
        rig.F.Seconds(1f);
        Assert.Equal(held, player.Transform.Position);
        // The zone begins at z = -2 and the capsule's radius is 0.35, so contact comes near -2.35.
        Assert.True(held.Z > -2.5f && held.Z < 0f, $"held at {held}");

        panel.CloseButtonClick();
        rig.F.Seconds(1.5f);

        Assert.False(movement.StopMoving);
        // Still fed forward, the player must have passed 2.35, where it loses contact with the far
        // side.
        Assert.True(player.Transform.Position.Z > 2.5f);
        Assert.Equal(["enter", "exit"], rig.Heard.Select(h => h.Split(' ')[0]));
    }
}
