using com.Quorvane.Base.Gameplay.Shooting;

/// <summary>
/// A practice stand: pairs its two guns with their side zones, turns each gun's firing axis toward the target of every shot
/// (as the player's hands would), and refills the shared ammunition whenever it runs out.
/// </summary>
public sealed class GunStand : Component
{
    public TriggerZone? leftZone;
    public TriggerZone? rightZone;

    protected override void OnCreate()
    {
        foreach (var gun in Object.GetAllInChildren<GunController>(includeInactive: true))
        {
            var zone = gun.LeftRight ? leftZone : rightZone;
            zone?.Subscribe(gun.TriggerEnterHandler, gun.TriggerExitHandler);
            var aimed = gun.Transform;
            gun.Subscribe(static _ => { }, (target, _) => aimed.Up = target.Position - aimed.Position, static _ => { },
                () => gun.UpdateBullets(GunController.maxBullets), Transform);
        }
    }
}
