namespace com.Quorvane.Velmora;

/// <summary>The player's health record: a plain object held by the player controller.</summary>
/// <remarks>So far filling and damage with their two events; healing and the maximum's operations come with the player's bars.</remarks>
public sealed class HealthSystem
{
    public float maxHealth = 100f;
    private float health;

    /// <summary>Raised with (health, health ratio) after every change.</summary>
    public DesignerEvent<float, float> UpdateHealthUI = new();

    public DesignerEvent OnHealthDepleted = new();

    public float Health => health;
    public float MaxHealth => maxHealth;
    public float HealthRatio => health / maxHealth;

    /// <summary>Fills the health and adds the handlers; raises nothing.</summary>
    public void Initialize(Action<float, float>? UIUpdateHandler, Action OnHealthDepletedHandler)
    {
        health = maxHealth;
        if (UIUpdateHandler != null) UpdateHealthUI.AddListener(UIUpdateHandler);
        OnHealthDepleted.AddListener(OnHealthDepletedHandler);
    }

    /// <summary>Removes health; falling below zero (not to it) clamps to zero and raises the depletion event.</summary>
    public void RemoveHealth(float val)
    {
        health -= val;
        if (health < 0f)
        {
            health = 0f;
            OnHealthDepleted.Invoke();
        }
        UpdateHealthUI.Invoke(health, health / maxHealth);
    }
}
