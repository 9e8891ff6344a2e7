using com.Quorvane.Base.Gameplay.Shooting;

namespace com.Quorvane.Velmora;

/// <summary>The bars above the player: health set straight from the health record, the shared ammunition against the stored
/// capacity with an eased fill, and the hit reaction.</summary>
public sealed class PlayerUI : Component
{
    private const float FillSeconds = 0.3f;

    /// <summary>The last shared ammunition count shown.</summary>
    public float CurrentCapacity;

    private int maxCapacity;

    /// <summary>The capacity bar.</summary>
    public UiImage? gasFill;

    private UiImage? healthFill;
    private PoseAnimator? hitAnimator;

    private Action<float>? _setGasFill;

    /// <summary>Connects the health bar to the record and measures the capacity bar against the stored capacity.</summary>
    /// <returns>The hit reaction, for the player controller to raise after every damage.</returns>
    public Action Initialize(HealthSystem healthSystem)
    {
        healthSystem.SubscribeToUpdate(OnHealthUpdate);
        if (healthFill != null) healthFill.FillAmount = healthSystem.HealthRatio;
        var capacity = DataForGame.Capacity;
        maxCapacity = capacity;
        CurrentCapacity = capacity;
        Log.Line("Current Capacity: {0}", capacity);
        return OnHitHandler;
    }

    protected override void OnEnabled()
    {
        DataForGame.OnCapacityUpdate += SetMax;
        GunController.OnTotalBulletsUpdate += OnCapacityLevelChange;
    }

    protected override void OnDisabled()
    {
        DataForGame.OnCapacityUpdate -= SetMax;
        GunController.OnTotalBulletsUpdate -= OnCapacityLevelChange;
    }

    /// <summary>Eases the capacity bar to the count over 0.3 s; a tween still running is left to run alongside.</summary>
    public void OnCapacityLevelChange(int count)
    {
        CurrentCapacity = count;
        var from = gasFill != null && !gasFill.IsDestroyed ? gasFill.FillAmount : 0f;
        _setGasFill ??= SetGasFill;
        World.Tweens.Value(this, from, count / (float)maxCapacity, FillSeconds, Ease.InOutBack, _setGasFill);
    }

    /// <summary>A capacity upgrade: the same count, re-measured against the new maximum.</summary>
    private void SetMax(int capacity)
    {
        var count = (int)CurrentCapacity;
        maxCapacity = capacity;
        OnCapacityLevelChange(count);
    }

    private void OnHealthUpdate(float health, float ratio)
    {
        if (healthFill != null && !healthFill.IsDestroyed) healthFill.FillAmount = ratio;
    }

    private void OnHitHandler() => hitAnimator?.RaiseTrigger("Hit");

    private void SetGasFill(float value)
    {
        if (gasFill != null && !gasFill.IsDestroyed) gasFill.FillAmount = value;
    }
}
