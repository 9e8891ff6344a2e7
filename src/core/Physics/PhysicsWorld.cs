using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>The rigid-body simulation behind the scene's bodies and colliders.</summary>
/// <remarks>
/// Steps are single-threaded and repeatable: the same scene and inputs give the same results on every run.
/// Queries see colliders where the last physics step left them, plus colliders enabled since; an object moved by hand reaches
/// the simulation at the next step.
/// </remarks>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private BodySlot[] _slots = new BodySlot[64];
    private int _slotCount;
    private readonly List<Collider> _colliders = new();
    private ColliderRecord[] _records = new ColliderRecord[64];
    private readonly List<Collider> _known = new();
    private readonly List<Collider> _queue = new();
    private readonly List<Collider> _edits = new();
    private readonly List<Collider> _loose = new();
    private readonly SphereHits _hits = new();
    private readonly ColliderIndex _index = new();
    private readonly TriggerTracker _triggers;
    private readonly SolidContacts _solids = new();
    private readonly ContactDispatcher _dispatcher;
    private int _serials;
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
    }

    /// <summary>Physics steps taken so far.</summary>
    public long Steps => _steps;

    /// <summary>Time spent in each part of the steps taken so far.</summary>
    public StepTimes Spent { get; private set; }

    /// <summary>Every collider of the scene that has been created and not destroyed, enabled or not, for drawing.</summary>
    public IReadOnlyList<Collider> Colliders => _known;

    /// <summary>Fills the buffer with the colliders on the mask's layers within the radius of the point, in a stable order; returns how many.</summary>
    /// <remarks>Colliders are in creation order; when the buffer is too short, the earliest are kept. Triggers are included.</remarks>
    public int CollidersInSphere(Vector3 center, float radius, LayerMask mask, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(CollectSphere(center, radius, mask), results.Length);
        _hits.Colliders.AsSpan(0, n).CopyTo(results);
        _hits.Clear();
        return n;
    }

    /// <summary>Replaces the list's contents with the colliders on the mask's layers within the radius of the point, in a stable order; returns how many.</summary>
    public int CollidersInSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results) => FillSphere(center, radius, mask, results, null);

    /// <summary>As the list form, with each collider's <see cref="Collider.Serial"/> at the same place in <paramref name="serials"/>.</summary>
    /// <remarks>The serials let a caller look hits up in tables of its own without reading the colliders.</remarks>
    public int CollidersInSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, List<int> serials)
    {
        ArgumentNullException.ThrowIfNull(serials);
        return FillSphere(center, radius, mask, results, serials);
    }

    private int FillSphere(Vector3 center, float radius, LayerMask mask, List<Collider> results, List<int>? serials)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        serials?.Clear();
        var n = CollectSphere(center, radius, mask);
        results.AddRange(_hits.Colliders.AsSpan(0, n));
        serials?.AddRange(_hits.Serials.AsSpan(0, n));
        _hits.Clear();
        return n;
    }

    /// <summary>The colliders on the mask's layers within the radius of the point, in a stable order.</summary>
    public List<Collider> CollidersInSphere(Vector3 center, float radius, LayerMask mask)
    {
        var list = new List<Collider>();
        CollidersInSphere(center, radius, mask, list);
        return list;
    }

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

        _world.Step(seconds, multiThread: false);
        _steps++;
        var t3 = Stopwatch.GetTimestamp();

        WriteBack();
        var t4 = Stopwatch.GetTimestamp();

        EnsureIndex();
        var t5 = Stopwatch.GetTimestamp();
        _triggers.Update(_colliders, _records, _index);
        _solids.Process(_steps, _world);
        Spent = Spent.Add(t0, t1, t2, t3, t4, t5, Stopwatch.GetTimestamp());
        _dispatcher.Triggers(_triggers.Exited, entering: false);
        _dispatcher.Triggers(_triggers.Entered, entering: true);
        _dispatcher.Collisions(_solids.Entered, entering: true);
        _dispatcher.Collisions(_solids.Staying, entering: false);
    }

    internal void Dispose()
    {
        _triggers.Clear();
        _solids.Clear();
        _world.Dispose();
    }

    // Lifecycle, called by the components.

    internal void Register(Collider c)
    {
        // Created again (a pooled copy given out anew): still known.
        if (c.KnownIndex >= 0) return;
        if (c.Serial == 0) c.Serial = ++_serials;
        c.KnownIndex = _known.Count;
        _known.Add(c);
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        c.SpareShape?.Release();
        c.SpareShape = null;
        if (c.SpareStatic != null)
        {
            Remove(c.SpareStatic);
            c.SpareStatic = null;
        }
        if (c.KnownIndex < 0) return;
        var last = _known[^1];
        _known[c.KnownIndex] = last;
        last.KnownIndex = c.KnownIndex;
        _known.RemoveAt(_known.Count - 1);
        c.KnownIndex = -1;
    }

    internal void Attach(Collider c)
    {
        if (c.Attached) return;
        c.Attached = true;
        c.Generation++;
        c.AttachedIndex = _colliders.Count;
        _colliders.Add(c);
        if (_records.Length < _colliders.Count) Array.Resize(ref _records, _records.Length * 2);
        _records[c.AttachedIndex] = new ColliderRecord { Serial = c.Serial };
        UpdateLoose(c);
        Enqueue(c);
    }

    internal void Detach(Collider c)
    {
        if (!c.Attached) return;
        c.Attached = false;
        Unplace(c);
        UpdateLoose(c);
        _triggers.Forget(c);
        var last = _colliders[^1];
        _colliders[c.AttachedIndex] = last;
        _records[c.AttachedIndex] = _records[last.AttachedIndex];
        last.AttachedIndex = c.AttachedIndex;
        if (last.Owner is { AttachedIndex: >= 0 } carrier && _slots[carrier.AttachedIndex].Sole == last) _slots[carrier.AttachedIndex].SoleIndex = last.AttachedIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.AttachedIndex = -1;
    }

    internal void Attach(RigidBody rb)
    {
        if (rb.Body != null) return;
        var body = rb.Parked;
        rb.Parked = null;
        if (body == null)
        {
            body = _world.CreateRigidBody();
            body.Tag = rb;
            body.BeginCollide += _solids.BeginHandler;
            body.EndCollide += _solids.EndHandler;
        }
        rb.Bind(body);
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slotCount * 2);
        rb.AttachedIndex = _slotCount;
        ref var slot = ref _slots[_slotCount++];
        slot = new BodySlot
        {
            Component = rb,
            Body = body,
            Transform = rb.Transform,
            Colliders = rb.Colliders,
            SyncedVersion = rb.Transform.Version,
            WrittenPosition = body.Position,
            WrittenRotation = body.Orientation,
            TurnInvariant = true,
        };
        SettingsApplied(rb);
        _nestingDirty = true;
        EnqueueColliders(rb.Object);
    }

    /// <summary>Takes a body out of the simulation; its simulated body is parked (static, without shapes) for the next attach.</summary>
    /// <remarks>Colliders still attached below it are placed again without it, as static ones or on an outer body.</remarks>
    internal void Detach(RigidBody rb)
    {
        if (rb.Body == null) return;
        var body = rb.Body;
        rb.ReleaseBody();
        foreach (var c in rb.Colliders)
        {
            body.RemoveShape(c.Proxy!, MassInertiaUpdateMode.Preserve);
            ShapeRemoved(c);
            Enqueue(c);
        }
        rb.Colliders.Clear();
        body.EnableCcd = false;
        body.MotionType = MotionType.Static;
        rb.Parked = body;
        var at = rb.AttachedIndex;
        _slots[at] = _slots[--_slotCount];
        _slots[at].Component.AttachedIndex = at;
        foreach (var moved in _slots[at].Colliders) _records[moved.AttachedIndex].Body = at;
        _slots[_slotCount] = default;
        rb.AttachedIndex = -1;
        _nestingDirty = true;
    }

    /// <summary>Removes the parked simulated body of a destroyed body component.</summary>
    internal void Release(RigidBody rb)
    {
        Detach(rb);
        if (rb.Parked == null) return;
        Remove(rb.Parked);
        rb.Parked = null;
    }

    /// <summary>Takes a simulated body out for good; it lets go of its component, as the simulation's own buffers may still point at it.</summary>
    private void Remove(JBody body)
    {
        _world.Remove(body);
        body.Tag = null;
    }

    /// <summary>An object changed parent: bodies may now sit inside other bodies, and colliders below it may belong to another body.</summary>
    internal void Reparented(SceneObject obj)
    {
        _nestingDirty = true;
        EnqueueColliders(obj);
    }

    /// <summary>An attached collider's shape fields or its object's layer changed; the simulation takes them at the next step.</summary>
    internal void Edited(Collider c, ColliderEdits edits)
    {
        if (c.Pending == ColliderEdits.None) _edits.Add(c);
        c.Pending |= edits;
    }

    /// <summary>The object's layer changed: its colliders take it at the next step.</summary>
    internal void LayerEdited(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Attached: true } c) Edited(c, ColliderEdits.Layer);
    }

    /// <summary>The body ends the next step at this position (see <see cref="RigidBody.MoveTo"/>).</summary>
    internal void SetMoveTarget(RigidBody rb, Vector3 position)
    {
        ref var slot = ref _slots[rb.AttachedIndex];
        slot.HasMoveTarget = true;
        slot.MoveTarget = position;
    }

    /// <summary>A setting of an attached body changed; the body takes it before its next step.</summary>
    internal void SettingsEdited(RigidBody rb) => _slots[rb.AttachedIndex].SettingsChanged = true;

    /// <summary>Notes what the step needs of settings the simulated body has just taken.</summary>
    internal void SettingsApplied(RigidBody rb)
    {
        if (rb.AttachedIndex < 0) return;
        ref var slot = ref _slots[rb.AttachedIndex];
        slot.CanTurn = rb.CanTurn;
        (slot.LinearDamping, slot.AngularDamping) = rb.StepDampings;
    }

    /// <summary>How far a body moved in the last step; nothing for no body.</summary>
    internal Vector3 TravelOf(RigidBody? rb) => rb == null ? Vector3.Zero : _slots[rb.AttachedIndex].Travel;

    /// <summary>How far the body in a slot moved in the last step; nothing for no slot (-1).</summary>
    internal Vector3 TravelOfSlot(int slot) => slot < 0 ? Vector3.Zero : _slots[slot].Travel;

    /// <summary>The nearest enabled body on the object or its ancestors.</summary>
    internal static RigidBody? FindCarrier(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            var rb = FindOn(t.Object);
            if (rb != null) return rb;
        }
        return null;
    }

    private int CollectSphere(Vector3 center, float radius, LayerMask mask)
    {
        _hits.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        Flush();
        EnsureIndex();
        _index.CollectSphere(center, radius, mask.Value, _hits);
        return _hits.Count;
    }

    /// <summary>Lets go of colliders that left with a cleared scene: queued placements, the last query's hits and step's contacts, the query index.</summary>
    internal void ReleaseDeparted()
    {
        Flush();
        _hits.Clear();
        _index.Rebuild(_colliders, _records);
        _triggers.ReleaseDispatched();
        _solids.ReleaseDispatched();
    }

    private void EnsureIndex()
    {
        if (_index.Dirty) _index.Rebuild(_colliders, _records);
    }

    private void Enqueue(Collider c)
    {
        if (c.Queued) return;
        c.Queued = true;
        _queue.Add(c);
    }

    private void EnqueueColliders(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Attached: true } c) Enqueue(c);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) EnqueueColliders(children[i].Object);
    }

    /// <summary>Places every collider waiting for it (new, or its body changed).</summary>
    private void Flush()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c.Queued = false;
            if (c.Attached) Place(c);
        }
        _queue.Clear();
    }

    /// <summary>Gives a collider its shape on the body it belongs to, or on a static body of its own, at its object's placement.</summary>
    /// <remarks>A placement that is not finite, or that the simulation refuses, is reported and left out until the object moves again.</remarks>
    private void Place(Collider c)
    {
        var t = c.Transform;
        var scale = t.WorldScale;
        var owner = FindCarrier(t);
        var volume = ColliderVolume.Measure(c, t.Position, t.Rotation, scale);
        var frame = owner?.Transform ?? t;
        var frameRotation = frame.Rotation;
        if (owner != null) TakeObjectRotation(owner, frameRotation);
        var toFrame = Quaternion.Conjugate(frameRotation);
        var offset = Vector3.Transform(volume.Center - frame.Position, toFrame);
        var rotation = Quaternion.Normalize(toFrame * volume.Rotation);

        c.SyncedVersion = t.Version;
        if (!Finite(volume.Center) || !Finite(offset) || !float.IsFinite(rotation.W + rotation.X + rotation.Y + rotation.Z))
        {
            Unplace(c);
            Log.Error("{0}: left out of the simulation, its placement is not finite ({1}).", c, volume.Center);
            return;
        }

        // The same kind of volume on the same carrier is resized and moved in place: its contacts go on.
        JBody? own = null;
        if (c.Proxy != null && c.Owner == owner && c.PlacedTrigger == c.IsTrigger && c.Proxy.Reshape(volume, offset, rotation))
        {
            if (owner == null)
            {
                own = c.Carrier!;
                own.Position = t.Position;
                own.Orientation = frameRotation;
            }
            else
            {
                owner.RefreshMass();
            }
            _world.DynamicTree.Update(c.Proxy);
        }
        else
        {
            Unplace(c);
            // A shape (and static body) kept from an earlier placement is used again, so switching a collider off and on allocates nothing.
            var proxy = c.SpareShape != null && c.SpareShape.Reshape(volume, offset, rotation) ? c.SpareShape : BoundShape.Create(c, volume, offset, rotation);
            c.SpareShape = null;
            try
            {
                if (owner == null)
                {
                    own = c.SpareStatic ?? NewStatic(c);
                    c.SpareStatic = null;
                    own.Position = t.Position;
                    own.Orientation = frameRotation;
                    own.AddShape(proxy, MassInertiaUpdateMode.Preserve);
                }
                else
                {
                    owner.Body!.AddShape(proxy, MassInertiaUpdateMode.Preserve);
                    owner.RefreshMass();
                    owner.Colliders.Add(c);
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                if (own != null) c.SpareStatic = own;
                if (proxy.RigidBody == null) c.SpareShape = proxy;
                Log.Error("{0}: left out of the simulation: {1}", c, e.Message);
                return;
            }
            c.Proxy = proxy;
        }
        c.Carrier = own ?? owner!.Body;
        c.Owner = owner;
        c.LocalOffset = offset;
        c.LocalRotation = rotation;
        c.Placed = volume;
        c.FollowsRecord = owner != null && c.Object == owner.Object && CentredSphere(c);
        c.PlacedLayer = c.Object.Layer;
        c.PlacedTrigger = c.IsTrigger;
        c.BuiltScale = scale;
        ref var record = ref _records[c.AttachedIndex];
        record.Placed = true;
        record.Layer = c.PlacedLayer;
        record.Trigger = c.PlacedTrigger;
        record.Body = owner?.AttachedIndex ?? -1;
        var thickness = volume.Shape == ColliderShape.Box ? MathF.Min(volume.Size.X, MathF.Min(volume.Size.Y, volume.Size.Z)) * 0.5f : volume.Radius;
        record.FarSquared = thickness * thickness * 0.25f;
        record.Follow(volume);
        UpdateLoose(c);
        if (owner != null) RefreshShapes(owner);
        _index.Dirty = true;
    }

    /// <summary>A frozen body of centred spheres may keep an old rotation (see <see cref="FollowObject"/>); a shape placed on it needs its object's.</summary>
    private void TakeObjectRotation(RigidBody owner, Quaternion rotation)
    {
        ref var slot = ref _slots[owner.AttachedIndex];
        if (slot.CanTurn || !slot.TurnInvariant || (Quaternion)owner.Body!.Orientation == rotation) return;
        owner.Body.Data.Orientation = rotation;
        slot.WrittenRotation = rotation;
    }

    private JBody NewStatic(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        return body;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Takes a collider's shape out of the simulation, keeping it (and its own static body) for the next placement; its solid contacts end without callbacks.</summary>
    private void Unplace(Collider c)
    {
        if (c.Proxy == null) return;
        if (c.Owner != null)
        {
            var rb = c.Owner;
            rb.Colliders.Remove(c);
            rb.Body!.RemoveShape(c.Proxy, MassInertiaUpdateMode.Preserve);
            rb.RefreshMass();
            RefreshShapes(rb);
        }
        else
        {
            c.Carrier!.RemoveShape(c.Proxy, MassInertiaUpdateMode.Preserve);
            c.SpareStatic = c.Carrier;
        }
        ShapeRemoved(c);
    }

    /// <summary>Forgets a collider's placement once its shape is off its carrier, keeping the shape for the next one.</summary>
    private void ShapeRemoved(Collider c)
    {
        c.LeaveRecord();
        c.SpareShape = c.Proxy;
        c.Proxy = null;
        c.Carrier = null;
        c.Owner = null;
        _records[c.AttachedIndex].Placed = false;
        UpdateLoose(c);
        _solids.Forget(c);
        _index.Dirty = true;
    }

    /// <summary>Notes what the body passes need of the body's colliders after one of them was placed or taken out.</summary>
    private void RefreshShapes(RigidBody rb)
    {
        ref var slot = ref _slots[rb.AttachedIndex];
        var colliders = rb.Colliders;
        var invariant = true;
        var own = false;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            invariant &= CentredSphere(c);
            own |= c.Object == rb.Object;
        }
        slot.TurnInvariant = invariant;
        slot.Sole = colliders.Count == 1 ? colliders[0] : null;
        slot.SoleIndex = slot.Sole?.AttachedIndex ?? -1;
        slot.SoleFollowsRecord = slot.Sole is { FollowsRecord: true };
        slot.HasOwnColliders = own;
        slot.OwnScale = rb.Transform.WorldScale;
    }

    /// <summary>The collider is placed as a sphere about its carrier's centre: turning the carrier moves nothing of it.</summary>
    private static bool CentredSphere(Collider c) => c.Proxy!.Volume is SphereShape && c.LocalOffset.LengthSquared() < 1e-12f;

    /// <summary>Colliders on the body's own object are rebuilt at the next step's edits when the object's scale changed.</summary>
    private void CheckOwnScale(ref BodySlot slot)
    {
        var scale = slot.Transform.WorldScale;
        if (scale == slot.OwnScale) return;
        slot.OwnScale = scale;
        foreach (var c in slot.Colliders)
            if (c.Transform == slot.Transform) Edited(c, ColliderEdits.Shape);
    }

    /// <summary>
    /// Readies every body for the step in one pass: settings applied, objects moved by hand followed, the step's start noted,
    /// and the velocities set that take bodies to the places and rotations asked of them.
    /// </summary>
    private void SyncBodies(float seconds)
    {
        for (var i = 0; i < _slotCount; i++)
        {
            PrefetchBodies(i, colliders: false);
            ref var slot = ref _slots[i];
            if (slot.SettingsChanged)
            {
                slot.SettingsChanged = false;
                slot.Component.ApplySettings();
            }
            if (FollowObject(ref slot) && slot.HasOwnColliders) CheckOwnScale(ref slot);
            slot.StepStart = slot.Body.Position;
            if (slot.HasMoveTarget) slot.BeginMove(seconds);
            if (slot.HasTurnTarget) slot.BeginTurn(seconds);
        }
    }

    /// <summary>Brings a body to where its object was put by hand.</summary>
    /// <remarks>
    /// A new position is a jump; a new rotation alone is turned to during the step (so the body's contacts go on),
    /// except for bodies whose rotation is frozen, which jump too.
    /// </remarks>
    /// <returns>True when the object was moved or changed by hand.</returns>
    private bool FollowObject(ref BodySlot slot)
    {
        var t = slot.Transform;
        var version = t.Version;
        if (version == slot.SyncedVersion) return false;
        slot.SyncedVersion = version;
        var body = slot.Body;
        var p = t.Position;
        var q = t.Rotation;
        if (!Finite(p) || !float.IsFinite(q.W + q.X + q.Y + q.Z))
        {
            Log.Error("{0}: kept in place, its object was moved to a placement that is not finite ({1}).", slot.Component, p);
            return true;
        }
        var jump = (Vector3)body.Position != p;
        var turned = (Quaternion)body.Orientation != q;
        if (turned && !jump && slot.CanTurn)
        {
            slot.HasTurnTarget = true;
            slot.TurnTarget = q;
            return true;
        }
        if (!jump && !turned) return true;
        // A frozen body of centred spheres: the rotation alone changes nothing the simulation or the queries hold of it, so the
        // simulated body keeps its own (and the object keeps its new one: the body never turns, so nothing writes its rotation back).
        if (!jump && slot.TurnInvariant) return true;
        Jump(body, p, q, keepsInertia: !turned || !slot.CanTurn || body.MotionType != MotionType.Dynamic);
        slot.WrittenPosition = p;
        slot.WrittenRotation = q;
        foreach (var c in slot.Colliders) Follow(c, p, q);
        _index.Dirty = true;
        return true;
    }

    /// <summary>Puts a body at a new pose at once, dropping its cached contact points.</summary>
    /// <remarks>
    /// The simulation's own setters take every shape out of the broad phase and put it back, which costs more than the step itself
    /// when a swarm is turned by hand every frame. An awake body without swept bounds whose inertia does not turn with it keeps
    /// the broad-phase entries its shapes still fit in, as the step's own update would.
    /// </remarks>
    private void Jump(JBody body, Vector3 p, Quaternion q, bool keepsInertia)
    {
        if (!keepsInertia || !body.IsActive || body.MotionType == MotionType.Static || body.EnableCcd)
        {
            // One jump for both: the position setter refreshes the bounds with the new rotation.
            body.Data.Orientation = q;
            body.Position = p;
            return;
        }
        body.Data.Position = p;
        body.Data.Orientation = q;
        body.ClearContactCache();
        body.SetActivationState(true);
        var tree = _world.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) tree.Update(shape);
        }
    }

    /// <summary>Rebuilds the placed colliders whose shape fields changed and takes the new layers.</summary>
    /// <remarks>Colliders not placed take their fields when they are.</remarks>
    private void ApplyEdits()
    {
        for (var i = 0; i < _edits.Count; i++)
        {
            var c = _edits[i];
            var edits = c.Pending;
            c.Pending = ColliderEdits.None;
            if (!c.Attached || c.Proxy == null) continue;
            if ((edits & ColliderEdits.Shape) != 0)
            {
                Place(c);
            }
            else if (c.PlacedLayer != c.Object.Layer)
            {
                c.PlacedLayer = c.Object.Layer;
                _records[c.AttachedIndex].Layer = c.PlacedLayer;
                _index.Dirty = true;
            }
        }
        _edits.Clear();
    }

    /// <summary>
    /// Keeps the list the collider pass walks: static colliders, those below their body's object and those not placed.
    /// A collider on its body's own object moves with the body pass, which also notices its scale changing.
    /// </summary>
    private void UpdateLoose(Collider c)
    {
        var loose = c.Attached && (c.Proxy == null || c.Owner == null || c.Object != c.Owner.Object);
        if (loose == c.LooseIndex >= 0) return;
        if (loose)
        {
            c.LooseIndex = _loose.Count;
            _loose.Add(c);
            return;
        }
        var last = _loose[^1];
        _loose[c.LooseIndex] = last;
        last.LooseIndex = c.LooseIndex;
        _loose.RemoveAt(_loose.Count - 1);
        c.LooseIndex = -1;
    }

    /// <summary>Rebuilds colliders whose scale or body changed, and moves static ones whose objects were moved by hand.</summary>
    private void SyncColliders()
    {
        // Backwards: a placement may take the collider out of the list, moving the last one into its place.
        for (var i = _loose.Count - 1; i >= 0; i--)
        {
            var c = _loose[i];
            if (c.Proxy == null)
            {
                if (!c.Queued && c.Transform.Version != c.SyncedVersion) Place(c);
                continue;
            }
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            if (t.WorldScale != c.BuiltScale)
            {
                Place(c);
                continue;
            }
            c.SyncedVersion = t.Version;
            if (c.Owner == null)
            {
                var p = t.Position;
                var q = t.Rotation;
                if (!Finite(p) || !float.IsFinite(q.W + q.X + q.Y + q.Z))
                {
                    Place(c);
                    continue;
                }
                c.Carrier!.Data.Orientation = q;
                c.Carrier.Position = p;
                Follow(c, p, q);
                _index.Dirty = true;
            }
            else if (c.Object != c.Owner.Object && !SameOffset(c))
            {
                Place(c);
            }
        }
    }

    /// <summary>Moves a placed collider's volume with its carrier's world pose, and its record with it.</summary>
    private void Follow(Collider c, Vector3 position, Quaternion rotation)
    {
        if (c.FollowsRecord)
        {
            _records[c.AttachedIndex].MoveSphere(position);
            return;
        }
        c.FollowCarrier(position, rotation);
        _records[c.AttachedIndex].Follow(c.Placed);
    }

    /// <summary>Where the record of a collider that follows its record has the sphere's centre.</summary>
    internal Vector3 RecordedCentre(Collider c)
    {
        var sphere = _records[c.AttachedIndex].Sphere;
        return new Vector3(sphere.X, sphere.Y, sphere.Z);
    }

    internal Bounds RecordedBounds(Collider c)
    {
        ref readonly var record = ref _records[c.AttachedIndex];
        return new Bounds(record.Min, record.Max);
    }

    /// <summary>True when a collider below its body's object still sits where its shape says.</summary>
    private static bool SameOffset(Collider c)
    {
        var frame = c.Owner!.Transform;
        var t = c.Transform;
        var toFrame = Quaternion.Conjugate(frame.Rotation);
        var center = t.Position + Vector3.Transform(c.Center * t.WorldScale, t.Rotation);
        var offset = Vector3.Transform(center - frame.Position, toFrame);
        var rotation = Quaternion.Normalize(toFrame * t.Rotation);
        return Vector3.DistanceSquared(offset, c.LocalOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, c.LocalRotation)) > 1f - 1e-6f;
    }

    /// <summary>Takes back the velocities set for moves and turns, and copies body poses to their objects, outer bodies before the bodies below them.</summary>
    private void WriteBack()
    {
        for (var level = 0; level <= _deepestNesting; level++)
        for (var i = 0; i < _slotCount; i++)
        {
            PrefetchBodies(i, colliders: true);
            ref var slot = ref _slots[i];
            if (slot.NestLevel != level) continue;
            if (slot.HasMoveTarget) slot.RestoreAfterMove();
            if (slot.HasTurnTarget) slot.RestoreAfterTurn();
            var body = slot.Body;
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            slot.Travel = p - slot.StepStart;
            if (p == slot.WrittenPosition && q == slot.WrittenRotation) continue;
            var t = slot.Transform;
            if (q != slot.WrittenRotation) t.SetPlacement(p, q);
            else t.Position = p;
            slot.WrittenPosition = p;
            slot.WrittenRotation = q;
            var version = t.Version;
            slot.SyncedVersion = version;
            if (slot.SoleFollowsRecord)
            {
                // A sphere about the centre of the body on its own object: only its record moves, and no pass reads its version.
                _records[slot.SoleIndex].MoveSphere(p);
                continue;
            }
            if (slot.Sole is { } sole)
            {
                Follow(sole, p, q);
                sole.SyncedVersion = sole.Transform == t ? version : sole.Transform.Version;
                continue;
            }
            foreach (var c in slot.Colliders)
            {
                Follow(c, p, q);
                c.SyncedVersion = c.Transform.Version;
            }
        }
        _index.Dirty = true;
    }

    /// <summary>Starts loading what a pass over the bodies reads, in stages: each body a few ahead, then what it points to, nearer.</summary>
    private void PrefetchBodies(int i, bool colliders)
    {
        var n = _slotCount;
        if (i + 6 < n)
        {
            ref var ahead = ref _slots[i + 6];
            Prefetch.Object(ahead.Transform);
            Prefetch.Object(ahead.Body);
            if (colliders && !ahead.SoleFollowsRecord) Prefetch.Object(ahead.Sole ?? (object)ahead.Colliders, lines: ahead.Sole != null ? 6 : 2);
        }
        if (i + 2 < n)
        {
            ref var near = ref _slots[i + 2];
            Prefetch.Value(ref near.Body.Data);
            if (colliders && near.Sole == null && near.Colliders.Count > 0) Prefetch.Object(near.Colliders[0], lines: 6);
        }
    }

    private void MeasureNesting()
    {
        _nestingDirty = false;
        _deepestNesting = 0;
        for (var i = 0; i < _slotCount; i++)
        {
            ref var slot = ref _slots[i];
            slot.NestLevel = BodyAncestors(slot.Component);
            if (slot.NestLevel > _deepestNesting) _deepestNesting = slot.NestLevel;
        }
    }

    private static int BodyAncestors(RigidBody rb)
    {
        var n = 0;
        for (var t = rb.Transform.Parent; t != null; t = t.Parent)
            if (FindOn(t.Object) != null) n++;
        return n;
    }

    private static RigidBody? FindOn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is RigidBody { Body: not null } rb) return rb;
        return null;
    }

    /// <summary>Keeps the simulation's contact response to solid pairs; trigger pairs are found by the trigger pass.</summary>
    private sealed class SolidPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is BoundShape sa && b is BoundShape sb && !sa.Owner.PlacedTrigger && !sb.Owner.PlacedTrigger &&
            (sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic);
    }
}
