namespace com.Quorvane.Velmora;

/// <summary>A shootable bug's health, health bar, floating damage numbers, reward, contact damage and registration with the level's kill count.</summary>
public sealed class Enemies : Component
{
    /// <summary>Damage numbers made with the level: a hit shows two, each for a second.</summary>
    private const int NumbersAtOnce = 48;

    private float maxHealth;
    private float damage = 5f;
    private int RewardMoney;
    [TemplateNeeds(typeof(global::DamageShow), "a hit shows its damage through it")]
    [PooledCopies(NumbersAtOnce)]
    private Template? DamageShow;
    private MosquitoBehaviourOne? mosquitoBehaviour;
    private Transform? healthBarParent;
    private SpriteVisual? fillSprite;
    private SpriteVisual? maxSprite;
    private float health;
    private float maxWidth;
    private Action? OnDeath;

    private bool _dead;
    private float _fullHealth;
    private int _reward;

    public float Health => health;

    public int RewardMoney1 => _reward;

    protected override void OnBegin()
    {
        // A later pass through the levels toughens the bugs and changes what they drop; the data's own values stay for the next start.
        var loop = LoopGrowth.Now(World);
        _fullHealth = maxHealth * loop.health;
        _reward = (int)MathF.Round(RewardMoney * loop.cash);
        health = _fullHealth;
        maxWidth = (maxSprite?.Size.X ?? 0f) - 0.4f;
        UpdateHealthUI();
        if (healthBarParent != null && healthBarParent.Object.ActiveInScene) healthBarParent.Object.Deactivate();
        mosquitoBehaviour = Get<MosquitoBehaviourOne>();
        OnDeath = World.FindSingle<GameContrroller>()?.RegisterCounter();
    }

    /// <summary>Applies one hit: shows the bar, then either wounds the bug or kills it and counts its death once.</summary>
    /// <remarks>Hits on a bug that has already died are ignored, so its death is never counted twice.</remarks>
    public void Damage(float damage)
    {
        if (_dead) return;
        if (healthBarParent != null && !healthBarParent.Object.ActiveInScene) healthBarParent.Object.Activate();
        if (health > damage)
        {
            health -= damage;
            SpawnNumber(damage);
            World.Sound.Play(SoundNames.BugHit, Transform.Position);
            mosquitoBehaviour?.OnGettingHit?.Raise();
        }
        else
        {
            health = 0f;
            _dead = true;
            World.Sound.Play(SoundNames.BugDeath, Transform.Position);
            mosquitoBehaviour?.OnDeath?.Raise();
            Object.Deactivate();
            OnDeath?.Invoke();
        }
        UpdateHealthUI();
        ShowDamage();
    }

    /// <summary>Resizes the bar's fill to the current health, keeping its height.</summary>
    public void UpdateHealthUI()
    {
        if (fillSprite == null || _fullHealth <= 0f) return;
        fillSprite.Size = new Vector2(health / _fullHealth * maxWidth, fillSprite.Size.Y);
    }

    /// <summary>A floating number showing the stored bullet damage (not the damage of the hit).</summary>
    public void ShowDamage() => SpawnNumber(DataForGame.Bullet_Damage);

    protected override void OnCollisionEntered(Contact contact)
    {
        var other = contact.Other.Object;
        if (_dead || !other.HasTag("Player")) return;
        other.Get<PlayerController>()?.ApplyDamage(damage);
        _dead = true;
        Object.Deactivate();
        mosquitoBehaviour?.OnGettingHit?.Raise();
        OnDeath?.Invoke();
    }

    private void SpawnNumber(float value)
    {
        if (DamageShow == null) return;
        World.Copies.Take(DamageShow, Transform.Position, Quaternion.Identity).Get<global::DamageShow>()?.ShowDamage(value);
    }
}
