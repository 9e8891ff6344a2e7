using com.Quorvane.Base.Gameplay.Shooting;
using ReadOnlyAttribute = System.ComponentModel.ReadOnlyAttribute;

namespace com.Quorvane.Velmora;

/// <summary>The player's combat hub: wires the two guns to their side zones, the hands and the body to the guns' shots,
/// the health record to the level and the bars, and takes contact damage and refills.</summary>
/// <remarks>
/// Everything is wired on creation. One current target serves both guns, so two guns shooting different bugs re-aim
/// their hands at every shot; a gun stopping clears it for both. A shot at a target behind the player turns the body
/// a quarter turn toward it; a stop turns the body back to the walking direction. Depletion holds the player, and the
/// guns fire on.
/// </remarks>
public sealed class PlayerController : Component
{
    private const float QuarterTurn = 90f;

    [ReadOnly(true)] private CustomCharacterController? character;
    private TriggerZone? leftTriggerZone;
    private TriggerZone? rightTriggerZone;
    public HealthSystem healthSystem = new();

    /// <summary>Raised when a gun reports that the shared ammunition reached 0.</summary>
    public DesignerEvent OnBulletsExhausted = new();

    private Transform? currentTarget;
    private GunController? leftGun;
    private GunController? rightGun;
    private IKControl? animatorIKControl;
    private GameContrroller? level;
    private bool fallen;

    /// <summary>Raised after every damage; the bars' hit reaction listens.</summary>
    public Action? OnHit;

    protected override void OnCreate()
    {
        character = Get<CustomCharacterController>();
        level = World.FindSingle<GameContrroller>();
        level?.SubscribeToEnd(GameEndHandler, this);
        animatorIKControl = GetInChildren<IKControl>();

        var guns = Object.GetAllInChildren<GunController>();
        if (guns.Count >= 2)
        {
            (leftGun, rightGun) = guns[0].LeftRight ? (guns[0], guns[1]) : (guns[1], guns[0]);
            leftTriggerZone?.Subscribe(leftGun.TriggerEnterHandler, leftGun.TriggerExitHandler);
            rightTriggerZone?.Subscribe(rightGun.TriggerEnterHandler, rightGun.TriggerExitHandler);
            leftGun.Subscribe(TargetAcquiredHandler, TargetShootHandler, TargetDisengagedHandler, BulletsExhaustedHandler, Transform);
            rightGun.Subscribe(TargetAcquiredHandler, TargetShootHandler, TargetDisengagedHandler, BulletsExhaustedHandler, Transform);
        }
        else
        {
            Log.Error("{0}: the player needs two guns among its children, found {1}", this, guns.Count);
        }

        healthSystem.Initialize(null, OnDeathHandler);
        var bars = GetInChildren<PlayerUI>();
        if (bars != null) OnHit += bars.Initialize(healthSystem);
    }

    protected override void OnDestroyed() => OnHit = null;

    /// <summary>Removes health and raises <see cref="OnHit"/>; called by an enemy that touches the player.</summary>
    /// <remarks>A fallen player, or one whose level is already won or lost, is not hurt any more.</remarks>
    public void ApplyDamage(float val)
    {
        if (fallen || level is { IsSettled: true }) return;
        healthSystem.RemoveHealth(val);
        World.Sound.Play(SoundNames.Stung, Transform.Position);
        OnHit?.Invoke();
    }

    /// <summary>Refills the shared ammunition through the left gun, which fills both.</summary>
    public void Refill(float refillRate) => leftGun?.Refill(refillRate);

    internal float GetCurrentCapacity() => GunController.totalBullets;

    /// <summary>Switches the guns off (forgetting their targets, hands and body back to rest) or on; the zones follow.</summary>
    public void ToggleGunState(bool state)
    {
        if (!state)
        {
            animatorIKControl?.ClearTargets();
            FaceWalkingDirection();
            leftGun?.StopTargetting();
            rightGun?.StopTargetting();
        }
        leftTriggerZone?.Object.Activate(state);
        rightTriggerZone?.Object.Activate(state);
    }

    private void TargetShootHandler(Transform target, bool leftRight)
    {
        if (target == currentTarget) return;
        currentTarget = target;
        if (leftRight) animatorIKControl?.SetLeftTarget(target, true);
        else animatorIKControl?.SetRightTarget(target, true);
    }

    /// <summary>A shot at a target behind the player: the body turns a quarter turn toward it when it lies more than 90 degrees off.</summary>
    private void TargetAcquiredHandler(Transform target)
    {
        if (animatorIKControl == null) return;
        var body = animatorIKControl.Transform;
        var direction = Maths.NormalizeSafe(target.Position - Transform.Position);
        var angle = Maths.AngleAround(body.Forward, direction, Maths.Up);
        if (MathF.Abs(angle) <= QuarterTurn) return;
        body.Forward = Vector3.Transform(body.Forward, Maths.AboutAxis(MathF.Sign(angle) * QuarterTurn, Maths.Up));
    }

    private void TargetDisengagedHandler(bool leftRight)
    {
        Log.Line("STOP");
        if (leftRight) animatorIKControl?.SetLeftTarget(null, false);
        else animatorIKControl?.SetRightTarget(null, false);
        FaceWalkingDirection();
        currentTarget = null;
    }

    private void BulletsExhaustedHandler() => OnBulletsExhausted.Raise();

    private void OnDeathHandler()
    {
        fallen = true;
        World.Sound.Play(SoundNames.Fall, Transform.Position);
        if (character != null) character.StopMoving = true;
    }

    private void GameEndHandler() { }

    private void FaceWalkingDirection()
    {
        if (animatorIKControl != null) animatorIKControl.Transform.Forward = Transform.Forward;
    }
}
