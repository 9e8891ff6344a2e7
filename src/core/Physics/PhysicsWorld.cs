using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Velmora.Core;

/// <summary>The rigid-body simulation behind the scene's bodies and colliders.</summary>
/// <remarks>
/// Steps are single-threaded and repeatable: the same scene and inputs give the same results on every run.
/// Queries see colliders where the last physics step left them, plus colliders enabled since; an object moved by hand reaches
/// the simulation at the next step.
/// </remarks>
public sealed partial class PhysicsWorld
{
    private readonly World _world;
    private BodySlot[] _slots = new BodySlot[64];
    private int _slotCount;

    // How far each slot's body moved in the last step, apart from the slots: the passes over colliders read it for thousands of
    // bodies, and a slot spans several cache lines.
    private Vector3[] _travels = new Vector3[64];
    private SlotMotion[] _motions = new SlotMotion[64];

    // The colliders, by what the step does with them (each one's places are kept in its Sim):
    // _known: every collider created and not destroyed, enabled or not; Register adds it when it is created, Unregister
    //   takes it out when it is destroyed.
    // _colliders: the attached ones, enabled on an active object, with their records at the same places in _records (what
    //   the query index and the trigger pass read); Attach adds, Detach moves the last into the gap.
    // _queue: attached colliders waiting for a placement: just attached, or their body attached, detached or reparented;
    //   Flush places them at the next step or query and empties it.
    // _edits: colliders whose shape fields or layer changed since the last step; the step's ApplyEdits takes and empties it.
    // _loose: the attached colliders no body pass moves, so the collider pass looks at them every step: static ones, those
    //   below their body's object and those not placed; UpdateLoose moves a collider in or out whenever it is attached,
    //   detached, placed or unplaced.
    private readonly List<Collider> _known = new();
    private readonly List<Collider> _colliders = new();
    private ColliderRecord[] _records = new ColliderRecord[64];
    private readonly List<Collider> _queue = new();
    private readonly List<Collider> _edits = new();
    private readonly List<Collider> _loose = new();

    // Bodies and colliders of pooled copies given their simulated parts before their first switch-on (see MakeAhead).
    private readonly List<Component> _madeAhead = new();

    private readonly SphereHits _hits = new();
    private readonly ColliderIndex _index = new();
    private readonly TriggerTracker _triggers;
    private readonly SolidContacts _solids = new();
    private readonly CrowdSpacing _crowd = new();
    private readonly List<ContactPair> _entered = new();
    private readonly List<ContactPair> _staying = new();
    private readonly ContactDispatcher _dispatcher;
    private readonly SleepRoom _sleepRoom;
    private readonly ContactRoom _contactRoom;
    private int _serials;
    private int _reserved;
    private long _placeChanges;
    private bool _nestingDirty;
    private int _deepestNesting;
    private long _steps;

    internal PhysicsWorld(GameWorld world)
    {
        _dispatcher = new ContactDispatcher(world);
        _triggers = new TriggerTracker(this);
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new SolidPairFilter(),
        };
        var sameBody = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => sameBody(a, b) && CanTouch(a, b);
        _sleepRoom = new SleepRoom(_world);
        _contactRoom = new ContactRoom(_world);
    }

    /// <summary>Physics steps taken so far.</summary>
    public long Steps => _steps;

    /// <summary>Time spent in each part of the steps taken so far.</summary>
    public StepTimes Spent { get; private set; }

    /// <summary>Every collider of the scene that has been created and not destroyed, enabled or not, for drawing.</summary>
    public IReadOnlyList<Collider> Colliders => _known;

    /// <summary>
    /// Advances the simulation one fixed step and dispatches the step's contacts, in this order: trigger exits, trigger entries,
    /// collision entries, collisions that stay; within each, pairs in the creation order of their colliders.
    /// </summary>
    internal void Step(float seconds)
    {
        var t0 = Stopwatch.GetTimestamp();
        Flush();
        if (_nestingDirty) MeasureNesting();
        SyncBodies(seconds);
        var t1 = Stopwatch.GetTimestamp();
        ApplyEdits();
        SyncColliders();
        var t2 = Stopwatch.GetTimestamp();
        _crowd.Separate(_slots, _motions, _slotCount, _travels, _records, _colliders.Count, seconds);
        var t3 = Stopwatch.GetTimestamp();

        _world.Step(seconds, multiThread: false);
        _steps++;
        var t4 = Stopwatch.GetTimestamp();

        WriteBack();
        var t5 = Stopwatch.GetTimestamp();

        EnsureIndex();
        var t6 = Stopwatch.GetTimestamp();
        _triggers.Update(_colliders, _records, _index);
        _solids.Process(_steps, _world, _crowd);
        _crowd.Contacts(_slots, _records, _solids);
        PairOrder.Merge(_solids.Entered, _crowd.Entered, _entered);
        PairOrder.Merge(_solids.Staying, _crowd.Staying, _staying);
        Spent = Spent.Add(t0, t1, t2, t3, t4, t5, t6, Stopwatch.GetTimestamp());
        _dispatcher.Triggers(_triggers.Exited, entering: false);
        _dispatcher.Triggers(_triggers.Entered, entering: true);
        _dispatcher.Collisions(_entered, entering: true);
        _dispatcher.Collisions(_staying, entering: false);
    }

    /// <summary>
    /// Room in the step's contact lists, and in the simulation's own, for as many pairs as the scene just built has colliders, so a
    /// fight's first contacts find it; <paramref name="swept"/> bodies of the scene (switched on or not) are swept along their moves.
    /// </summary>
    internal void PrepareForScene(int swept)
    {
        var pairs = _known.Count;
        _contactRoom.Fit(pairs, Math.Max(pairs, _world.RigidBodies.Count), swept);
        Reserve(pairs);
    }

    /// <summary>Room in the step's lists for as many colliders and pairs; colliders made after the scene's load (spawned) grow it by doubling.</summary>
    private void Reserve(int pairs)
    {
        _reserved = pairs;
        _colliders.EnsureCapacity(pairs);
        _queue.EnsureCapacity(pairs);
        _edits.EnsureCapacity(pairs);
        _loose.EnsureCapacity(pairs);
        if (_records.Length < pairs) Array.Resize(ref _records, pairs);
        _triggers.Reserve(pairs);
        _solids.Reserve(pairs);
        _crowd.Reserve(pairs);
        _entered.EnsureCapacity(pairs);
        _staying.EnsureCapacity(pairs);
    }

    internal void Dispose()
    {
        _triggers.Clear();
        _solids.Clear();
        _crowd.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// True for two solid shapes of which one is on a dynamic body: only those can meet in the simulation (trigger pairs are found by
    /// the trigger pass). The broad phase keeps no other pairs, so its pair set stays the size of the solid contacts and does not
    /// grow and shrink with the overlaps of kinematic bodies; a body turned dynamic has its pairs looked for again (<see cref="PairsChanged"/>).
    /// </summary>
    private static bool CanTouch(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is BoundShape sa && b is BoundShape sb && !sa.Owner.Sim.PlacedTrigger && !sb.Owner.Sim.PlacedTrigger &&
        (sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic);

    /// <summary>Keeps the simulation's contact response to solid pairs; pairs with a free crowd body are the crowd pass's.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            CanTouch(a, b) && a is BoundShape sa && b is BoundShape sb &&
            !(sa.Owner.Sim.Crowd && sb.Owner.Sim.Crowd && (sa.Owner.Sim.Free || sb.Owner.Sim.Free));
    }
}
