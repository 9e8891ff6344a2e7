/*
 * Checks that the heads-up panel's labels follow the stored game values and the gun's ammunition
 * announcements. PanelRig supplies the world, the panel and a shop to buy from, while GasGun and
 * Shoot supply a gun that spends rounds on demand. Enabling the panel reads the stored values
 * again, but the ammunition text changes only on an announcement, so the order in which panel and
 * gun are created matters.
 */
using System.Reflection;
using com.Quorvane.Base.Gameplay.Shooting;
using static Velmora.Tests.Economy.PanelRig;

namespace Velmora.Tests.Economy;

public sealed class HudTests
{
    /// <summary>A gun in gas mode: each tick at a target spends one round, with no pool or bullets involved.</summary>
    internal static GunController GasGun(GameWorld world)
    {
        var obj = world.CreateObject("Gun", active: false);
        var emitter = obj.Add<ParticleEmitter>();
        var gun = obj.Add<GunController>();
        // The object is still inactive, so the private field is filled before the gun's start-up
        // code runs. It is found by name: after a rename GetField returns null and this line
        // throws.
        typeof(GunController).GetField("mainGasFX", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(gun, emitter);
        obj.Activate();
        return gun;
    }

    internal static float GunRange(GunController gun) => gun.Get<ParticleEmitter>()!.LifetimeMax;

    /// <summary>
    /// Gives the radius number itself, for example 25, not the shots per second that the panel
    /// prints.
    /// </summary>
    internal static float GunFireRate(GunController gun) =>
        (float)typeof(GunController).GetField("fireRate", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(gun)!;

    /// <summary>Puts an enemy in the gun's zone: the firing routine's first tick runs at once.</summary>
    private static void Shoot(GameWorld world, GunController gun)
    {
        var bug = world.CreateObject("Bug");
        bug.Tag = "Enemy";
        gun.TriggerEnterHandler(bug.Add<Collider>());
    }

    [Fact]
    public void Enabling_shows_the_stored_values_and_leaves_the_ammunition_to_the_next_announcement()
    {
        using var rig = new PanelRig();
        var hud = rig.Hud();

        Assert.Equal("Money : 0 | scene | Damage : 5 | Capacity : 25 | Fire Rate : 4/s | Range : 1", Texts(hud));
        Assert.False(rig.Store.Holds("Money"));
    }

    [Fact]
    public void A_purchase_shows_at_once()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 150;
        var hud = rig.Hud();
        var shop = rig.Shop(ThreeRowDamage(), range: RangeTable((1f, 20f, 0f), (1.5f, 25f, 50f)));

        shop.BulletUpgradeButtonClick();
        Assert.Equal("Money : 50 | scene | Damage : 8 | Capacity : 25 | Fire Rate : 4/s | Range : 1", Texts(hud));
        // Radius 25 is shown as 5/s, a fifth of it; with a gas gun in the scene the label shows a
        // tenth.
        shop.RangeButtonClick();
        Assert.Equal("Money : 0 | scene | Damage : 8 | Capacity : 25 | Fire Rate : 5/s | Range : 1.5", Texts(hud));
    }

    [Theory]
    [InlineData(true, "Bullets : 25")]
    [InlineData(false, "scene")]
    public void The_ammunition_label_follows_the_guns_announcements(bool hudFirst, string beforeShot)
    {
        using var rig = new PanelRig();
        GamePlayPanel hud;
        GunController gun;
        if (hudFirst)
        {
            hud = rig.Hud();
            gun = GasGun(rig.World);
        }
        else
        {
            gun = GasGun(rig.World);
            hud = rig.Hud();
        }
        rig.F.Frames(1);
        // The gun announces its load while it is being activated, before this frame, so a panel
        // created later has missed it and still reads "scene".
        Assert.Equal(beforeShot, hud.BullateAmount.Text);

        Shoot(rig.World, gun);
        Assert.Equal("Bullets : 24", hud.BullateAmount.Text);
    }

    [Fact]
    public void A_disabled_panel_hears_nothing_and_catches_up_except_the_ammunition_when_enabled()
    {
        using var rig = new PanelRig();
        DataForGame.Money = 300;
        var hud = rig.Hud();
        var gun = GasGun(rig.World);
        var shop = rig.Shop(ThreeRowDamage(), CapacityTable((25, 0), (30, 100)), RangeTable((1f, 20f, 0f), (2f, 22f, 50f)));
        rig.F.Frames(1);
        var before = Texts(hud);

        hud.Enabled = false;
        shop.BulletUpgradeButtonClick();
        shop.CapacityUpgradeButtonClick();
        shop.RangeButtonClick();
        Shoot(rig.World, gun);
        Assert.Equal(before, Texts(hud));

        hud.Enabled = true;
        // 300 less 100, 100 and 50 leaves 50. The shot fired meanwhile left 24 rounds, but the
        // label keeps its old 25 because enabling does not ask the gun.
        Assert.Equal("Money : 50 | Bullets : 25 | Damage : 8 | Capacity : 30 | Fire Rate : 2.2/s | Range : 2", Texts(hud));
        // At 2.2 ticks a second the next comes after about 0.45 s, so half a second holds one: 24
        // becomes 23, and the larger capacity has not refilled the gun.
        rig.F.Seconds(0.5f); // the next gas tick
        Assert.Equal("Money : 50 | Bullets : 23 | Damage : 8 | Capacity : 30 | Fire Rate : 2.2/s | Range : 2", Texts(hud));
    }
}
