using com.Quorvane.Base.Gameplay.Shooting;

namespace com.Quorvane.Velmora;

/// <summary>A refill station: while the player stands in its trigger, tops the shared ammunition up by a share of the stored
/// capacity every half second until it reaches the capacity; entering also stops the arrow's refill tracking.</summary>
/// <remarks>
/// The station follows the shared total from creation to destruction and tests that, so shots fired inside are made up
/// by further steps. It never trims the total: a capacity the rate does not divide ends above it. The capacity is read
/// once per entry. Each run raises <see cref="OnRefillStart"/> once and <see cref="OnRefillEnd"/> once, at the end or
/// when the player leaves. A run cut short by the station's deactivation raises no end, and the next entry starts anew.
/// </remarks>
public sealed class RefillArea : Component
{
    private const float StepSeconds = 0.5f;

    public float refillRate = 0.2f;
    public DesignerEvent OnRefillStart = new();
    public DesignerEvent OnRefillEnd = new();

    private float currentCapacity;
    private RoutineHandle? FillRoutine;
    private int max;

    private bool Refilling => FillRoutine is { IsRunning: true };

    protected override void OnCreate() => GunController.OnTotalBulletsUpdate += SetCapacity;

    protected override void OnDestroyed() => GunController.OnTotalBulletsUpdate -= SetCapacity;

    /// <summary>Keeps the last reported shared total.</summary>
    public void SetCapacity(int obj) => currentCapacity = obj;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Player") || Refilling) return;
        max = DataForGame.Capacity;
        var player = other.Object.Get<PlayerController>();
        other.Object.Get<ArrowBehaviour>()?.StopRefillTracking();
        if (player == null) return;
        currentCapacity = player.GetCurrentCapacity();
        if (currentCapacity >= max) return;
        var run = StartRoutine(Refill(player));
        FillRoutine = run.IsRunning ? run : null;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.Object.HasTag("Player") || !Refilling) return;
        var run = FillRoutine!.Value;
        FillRoutine = null;
        StopRoutine(run);
        OnRefillEnd.Raise();
    }

    /// <summary>One refill run for the player that entered; its first step runs inside the entry.</summary>
    public IEnumerator<Wait> Refill(PlayerController other)
    {
        OnRefillStart.Raise();
        while (currentCapacity < max)
        {
            other.Refill(refillRate);
            World.Sound.Play(SoundNames.Refill, Transform.Position, 0.8f + 0.5f * Math.Clamp(currentCapacity / max, 0f, 1f));
            yield return Wait.ForSeconds(StepSeconds);
        }
        Log.Line("{0}|{1}", currentCapacity, max);
        FillRoutine = null;
        OnRefillEnd.Raise();
    }
}
