using com.Quorvane.Velmora;

/// <summary>
/// A dropped cash pickup: pops up with a bounce and spins, then after <see cref="timeForFly"/> seconds (or when touched)
/// flies straight to the money target and hands its value to the money counter.
/// </summary>
public sealed class CashBehaviour : Component
{
    /// <summary>Pick-up effects made with the level: each shows for a moment as a coin takes off.</summary>
    private const int PickUpsAtOnce = 8;

    public Vector3 scale;
    public int Money;
    public int speed;
    public bool Go;
    public float timeForFly = 0.25f;
    public Collider Col = null!;
    [PooledCopies(PickUpsAtOnce)] public Template cashPickUpFx = null!;
    public Transform? Target;

    protected override void OnCreate()
    {
        // A coin the pool gives out again lands anew.
        Go = false;
        scale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnBegin()
    {
        World.Tweens.Scale(Transform, scale, 0.5f, Ease.Bounce).Delay(0.04f);
        World.Sound.Play(SoundNames.CoinDrop, Transform.Position);
        World.Tweens.RotateBy(Transform, new Vector3(0f, 30f, 0f), 0.5f, Ease.Linear, RelativeTo.Local).Loop();
        var target = MoneyCollectTarget.Instance;
        if (target == null || target.IsDestroyed || target.Target == null)
        {
            Log.Error("{0}: the scene has no MoneyCollectTarget with a Target, so the cash stays where it is", this);
            return;
        }
        Target = target.Target;
        CallLater(nameof(GoForCollect), timeForFly);
    }

    /// <summary>Takes off: shows the pick-up effect above the cash and flies from now on, touching nothing.</summary>
    public void GoForCollect()
    {
        World.Copies.Take(cashPickUpFx, Transform.Position + Maths.Up * 2f, Quaternion.Identity);
        Go = true;
        Col.Enabled = false;
    }

    protected override void OnFrame()
    {
        if (!Go || Target == null) return;
        var goal = Target.Position;
        Transform.Position = Maths.StepToward(Transform.Position, goal, speed * World.Clock.FrameSeconds);
        if (Vector3.Distance(Transform.Position, goal) >= 0.001f) return;
        var counter = UIManager.Instance is { IsDestroyed: false } flow ? flow.NumberIncrementer : null;
        World.Sound.Play(SoundNames.CoinChime, goal, CoinLadder.Next(World.Clock.GameTime));
        if (counter != null) counter.IncrementToIntVal(Money);
        else Log.Error("{0}: no level flow with a money counter took the cash's {1}", this, Money);
        World.Copies.Return(Object);
    }
}
