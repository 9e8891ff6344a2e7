using com.Quorvane.Velmora;

/// <summary>
/// The money counter: counts the shown balance up in steps of 10 with a pulse and a white flash,
/// then stores the running total as the balance.
/// </summary>
/// <remarks>
/// Cash arriving during a count-up only raises its target, so the store is written once, at the end.
/// Any other write of the balance (a purchase) shows the stored balance at once; cash still being counted
/// is kept on top of it and counted up from there. A counter switched off or destroyed mid-count stores the running total then.
/// </remarks>
public sealed class NumberIncrementer : Component
{
    private static readonly Vector3 Pulse = new(1.4f);

    public UiLabel _txt = null!;
    private int initNo;
    private int tmpFinalVal;
    public float delayInChanges;
    private Colour initColor;
    private RoutineHandle? MoneyCollector;
    public DesignerEvent Invoker = new();
    private int total;

    /// <summary>The balance last seen in the store; the running total beyond it is cash still being counted.</summary>
    private int _stored;
    private Action? _shrink;

    // The count-up routine made with the counter, until its first start (it then waits idle between count-ups).
    private IEnumerator<Wait>? _countUp;

    protected override void OnCreate()
    {
        initColor = _txt.Color;
        initNo = DataForGame.Money;
        Show(initNo);
        total = initNo;
        _stored = initNo;
        _shrink = () => World.Tweens.Scale(Transform, Vector3.One, 0.1f, Ease.Linear);
        _countUp ??= CountUp();
    }

    protected override void OnEnabled() => DataForGame.OnMoneyUpdate += UpdateMoney;

    protected override void OnDisabled()
    {
        DataForGame.OnMoneyUpdate -= UpdateMoney;
        // A count-up cut short here (its object switched off, the scene ending) stores what it was still counting.
        if (total == _stored) return;
        initNo = tmpFinalVal = _stored = total;
        Show(total);
        DataForGame.Money = total;
    }

    /// <summary>Shows the stored balance; the running total becomes that balance plus any cash still being counted.</summary>
    public void UpdateMoney(int money)
    {
        Show(money);
        total = money + (total - _stored);
        _stored = money;
        initNo = money;
        tmpFinalVal = total;
    }

    /// <summary>Adds to the running total and makes sure a count-up is running toward it.</summary>
    public void IncrementToIntVal(int addValue)
    {
        total += addValue;
        tmpFinalVal = total;
        // A count-up stopped with its object (deactivated) is started afresh; one done waits idle, to be woken.
        if (MoneyCollector is { IsRunning: true, IsIdle: false }) return;
        if (MoneyCollector is { IsIdle: true } idle)
        {
            MoneyCollector = WakeRoutine(idle);
            return;
        }
        var countUp = _countUp ?? CountUp();
        _countUp = null;
        MoneyCollector = StartRoutine(countUp);
    }

    private IEnumerator<Wait> CountUp()
    {
        while (true)
        {
            while (initNo < tmpFinalVal)
            {
                Transform.LocalScale = Vector3.One;
                World.Tweens.Scale(Transform, Pulse, 0.1f, Ease.Linear).WhenDone(_shrink!);
                yield return Wait.EndOfFrame;
                yield return Wait.ForSeconds(0.1f);
                _txt.Color = Colour.White;
                initNo += 10;
                Show(initNo);
                World.Sound.Play(SoundNames.CounterTick);
                yield return Wait.ForSeconds(delayInChanges * 0.5f);
                _txt.Color = initColor;
                yield return Wait.EndOfFrame;
            }
            _stored = total;
            DataForGame.Money = total;
            yield return Wait.Idle;
        }
    }

    private void Show(int value) => _txt.ShowNumber("", value);
}
