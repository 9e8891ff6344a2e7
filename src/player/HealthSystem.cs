using RangeAttribute = System.ComponentModel.DataAnnotations.RangeAttribute;
using ReadOnlyAttribute = System.ComponentModel.ReadOnlyAttribute;

namespace com.Quorvane.Velmora;

/// <summary>The player's health record: a plain object held by the player controller and edited with it in scene data.</summary>
/// <remarks>Health stays between 0 and the maximum after every operation but the two that change the maximum.
/// Depletion is an event, not a state: every hit taken at 0 raises it again.</remarks>
public sealed class HealthSystem
{
    private const float LeastMax = 1f;
    private const float MostMax = 1000f;

    [Range(LeastMax, MostMax)] public float maxHealth = 100f;
    [ReadOnly(true)] private float health;

    /// <summary>Raised with (health, health ratio) after every change of health, and when the maximum is scaled.</summary>
    public DesignerEvent<float, float> UpdateHealthUI = new();

    /// <summary>Raised when a hit would take health below zero.</summary>
    public DesignerEvent OnHealthDepleted = new();

    public float Health => health;
    public float MaxHealth => maxHealth;
    public float HealthRatio => health / maxHealth;

    /// <summary>Fills the health and adds the handlers; raises nothing.</summary>
    /// <remarks>The designer's maximum is brought into its editable range first, so the ratio is always defined.</remarks>
    public void Initialize(Action<float, float>? UIUpdateHandler, Action OnHealthDepletedHandler)
    {
        maxHealth = float.IsNaN(maxHealth) ? LeastMax : Math.Clamp(maxHealth, LeastMax, MostMax);
        health = maxHealth;
        if (UIUpdateHandler != null) UpdateHealthUI.Subscribe(UIUpdateHandler);
        OnHealthDepleted.Subscribe(OnHealthDepletedHandler);
    }

    public void SubscribeToUpdate(Action<float, float> UIUpdateHandler) => UpdateHealthUI.Subscribe(UIUpdateHandler);

    public void SubscribeToDeplated(Action OnHealthDepletedH) => OnHealthDepleted.Subscribe(OnHealthDepletedH);

    /// <summary>Heals up to the maximum.</summary>
    public void AddHealth(float val)
    {
        health += val;
        if (health > maxHealth) health = maxHealth;
        UpdateHealthUI.Raise(health, health / maxHealth);
    }

    /// <summary>Removes health; falling below zero (not to it) clamps to zero and raises the depletion event.</summary>
    public void RemoveHealth(float val)
    {
        health -= val;
        if (health < 0f)
        {
            health = 0f;
            OnHealthDepleted.Raise();
        }
        UpdateHealthUI.Raise(health, health / maxHealth);
    }

    /// <summary>Multiplies the maximum, leaving health as it is.</summary>
    public void ScaleMaxHealth(float scalar)
    {
        maxHealth *= scalar;
        UpdateHealthUI.Raise(health, health / maxHealth);
    }

    /// <summary>Sets the maximum, leaving health as it is; raises nothing.</summary>
    public void SetMaxHealth(float val) => maxHealth = val;
}
