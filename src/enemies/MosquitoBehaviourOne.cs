using com.Quorvane.Velmora;

/// <summary>A bug's reactions: designer events raised by its health, and small operations that designers connect to them.</summary>
/// <remarks>What a reaction looks like (animator flags, effects, the drop) is scene wiring; the start transform is recorded at start.</remarks>
public sealed class MosquitoBehaviourOne : Component
{
    /// <summary>Cash drops and death effects made with the level, for the bugs that die close together.</summary>
    private const int DropsAtOnce = 16;

    public PoseAnimator? _animator;
    [TemplateNeeds(typeof(CashBehaviour), "the dropped cash flies to the counter through it")]
    [PooledCopies(DropsAtOnce)]
    public Template? CashModel;
    public DesignerEvent OnGettingHit = new();
    public DesignerEvent OnDeath = new();
    public DesignerEvent Relive = new();
    public Vector3 initPos;
    public Vector3 initRot;
    public Vector3 initScale;

    protected override void OnBegin()
    {
        initPos = Transform.Position;
        initRot = Transform.WorldAngles;
        initScale = Transform.LocalScale;
    }

    public void OnGettingHitInvoker() => OnGettingHit.Raise();

    public void OnDeathInvoker() => OnDeath.Raise();

    public void ReliveInvoker() => Relive.Raise();

    public void setAnimatorBool(string boolName) => SetFlag(boolName, true);

    public void unsetAnimatorBool(string boolName) => SetFlag(boolName, false);

    /// <summary>Drops the bug by that many units over 0.4 s, easing in and out.</summary>
    public void SetTransform(float downTo)
    {
        var p = Transform.Position;
        World.Tweens.Move(Transform, new Vector3(p.X, p.Y - downTo, p.Z), 0.4f, Ease.InOut);
    }

    /// <summary>Copies a template at the bug's position, unturned and at the scene root (from the copy pool: corpses come and go all the time).</summary>
    public void IntantiateGameObject([PooledCopies(DropsAtOnce)] Template go) => World.Copies.Take(go, Transform.Position, Quaternion.Identity);

    /// <summary>Puts the bug back where, as large as and turned as it was at start.</summary>
    public void StartValues()
    {
        Transform.Position = initPos;
        Transform.LocalScale = initScale;
        Transform.WorldAngles = initRot;
    }

    /// <summary>Drops a cash pickup worth the bug's reward at its position.</summary>
    public void SpawnCurrency()
    {
        if (CashModel == null)
        {
            Log.Error("{0}: no CashModel to drop", this);
            return;
        }
        var cash = World.Copies.Take(CashModel, Transform.Position, Quaternion.Identity).Get<CashBehaviour>();
        var reward = Get<Enemies>();
        if (cash == null || reward == null)
        {
            Log.Error("{0}: the cash drop needs a CashBehaviour on {1} and an Enemies component on the bug", this, CashModel);
            return;
        }
        cash.Money = reward.RewardMoney1;
    }

    private void SetFlag(string boolName, bool value)
    {
        if (_animator == null) Log.Error("{0}: no animator to set '{1}' on", this, boolName);
        else _animator.SetFlag(boolName, value);
    }
}
