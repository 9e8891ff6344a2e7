using com.Quorvane.Base.Gameplay.Shooting;

/// <summary>On the player: a "Refill" object fills the shared ammunition to the stored capacity at once; "Bullet_Shop" and
/// "Capacity_Shop" objects open their shop section while the player touches them.</summary>
public sealed class Charactor_Exploration : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        var obj = other.Object;
        if (obj.HasTag("Refill")) World.FindSingle<GunController>()?.UpdateBullets(DataForGame.Capacity);
        if (obj.HasTag("Bullet_Shop")) ShopUpgradePanel.Instance?.BulletUpgradePanel.Activate();
        if (obj.HasTag("Capacity_Shop")) ShopUpgradePanel.Instance?.CpacityUpgradePanel.Activate();
    }

    protected override void OnTriggerExited(Collider other)
    {
        var obj = other.Object;
        if (obj.HasTag("Bullet_Shop")) ShopUpgradePanel.Instance?.BulletUpgradePanel.Deactivate();
        if (obj.HasTag("Capacity_Shop")) ShopUpgradePanel.Instance?.CpacityUpgradePanel.Deactivate();
    }
}
