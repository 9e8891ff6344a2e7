/*
 * Builds a small scene in code for cash tests: a flow object with its level label and money
 * counter, a target, and pickup templates that Drop copies into the world. The flow is created
 * inactive and woken once its parts are wired. The fixture runs on the rig's own MemoryStore, so a
 * test can count writes. Created effects go into one shared list, from which Effects reads
 * positions.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Cash;

/// <summary>A level flow with its money counter, a money target, and cash pickups built in code; effects are counted.</summary>
public sealed class CashRig : IDisposable
{
    public CashRig(int balance = 0, float delayInChanges = 0.2f, Vector3 target = default, bool withTarget = true)
    {
        // Store exists by now because property initializers run before the constructor body.
        F = new WorldFixture(store: Store);
        // Set before the flow wakes; the counter tests expect the label to show this balance with
        // no frame run.
        DataForGame.Money = balance;
        var flow = World.CreateObject("Flow", active: false);
        flow.Add<UiCanvas>();
        flow.Add<LevelIndicator>().levelText = World.CreateObject("Level", flow.Transform).Add<UiLabel>();
        var money = World.CreateObject("Money", flow.Transform);
        Label = money.Add<UiLabel>();
        Label.Color = Colour.FromHex("#ffd54a");
        Counter = money.Add<NumberIncrementer>();
        Counter._txt = Label;
        Counter.delayInChanges = delayInChanges;
        flow.Add<UIManager>().NumberIncrementer = Counter;
        flow.Activate();
        Target = World.CreateObject("Target").Transform;
        Target.Position = target;
        if (withTarget) Target.Object.Add<MoneyCollectTarget>().Target = Target;
    }

    public MemoryStore Store { get; } = new();
    public WorldFixture F { get; }
    public GameWorld World => F.World;
    public UiLabel Label { get; }
    public NumberIncrementer Counter { get; }
    public Transform Target { get; }

    /// <summary>Where each pick-up effect appeared, in order.</summary>
    public List<Vector3> Effects => _effects.Select(e => e.Transform.Position).ToList();

    /// <summary>
    /// Holds the live objects, so a position is read when asked for, in creation order.
    /// </summary>
    private readonly List<SceneObject> _effects = new();

    public Template Effect => new CodeTemplate("Fx", _effects.Add);

    /// <summary>A pickup template: a solid sphere tagged "Cash" whose designed scale is 0.5.</summary>
    public Template Pickup(int speed = 10, float timeForFly = 0.25f) => new CodeTemplate("Cash", root =>
    {
        root.Tag = "Cash";
        root.Transform.LocalScale = new Vector3(0.5f);
        var cash = root.Add<CashBehaviour>();
        cash.Col = root.Add<Collider>();
        cash.speed = speed;
        cash.timeForFly = timeForFly;
        cash.cashPickUpFx = Effect;
    });

    public CashBehaviour Drop(Vector3 at, int money, int speed = 10, float timeForFly = 0.25f)
    {
        // Money is assigned after the copy is made, so code that runs during the copy does not see
        // it.
        var cash = World.Copy(Pickup(speed, timeForFly), at, Quaternion.Identity).Get<CashBehaviour>()!;
        cash.Money = money;
        return cash;
    }

    public void Dispose() => F.Dispose();
}
