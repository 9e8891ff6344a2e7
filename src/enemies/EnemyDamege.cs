/// <summary>A stand-alone damage popup for designer events: shows the stored bullet damage at its object.</summary>
public sealed class EnemyDamege : Component
{
    public int Helth;
    public int RewardMoney;
    [TemplateNeeds(typeof(global::DamageShow), "the popup shows the damage through it")]
    public Template? DamageShow;

    public void ShowDamage()
    {
        if (DamageShow == null) return;
        World.Copies.Take(DamageShow, Transform.Position, Quaternion.Identity).Get<global::DamageShow>()?.ShowDamage(DataForGame.Bullet_Damage);
    }
}
