using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

// Colliders and bodies joining and leaving the simulation, called by the components.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        // Created again (a pooled copy given out anew): still known.
        if (c.Sim.KnownIndex >= 0) return;
        if (c.Sim.Serial == 0) c.Sim.Serial = ++_serials;
        c.Sim.KnownIndex = _known.Count;
        _known.Add(c);
        if (_known.Count > _reserved) Reserve(2 * _known.Count);
    }

    internal void Unregister(Collider c)
    {
        Detach(c);
        c.Sim.SpareShape?.Release();
        c.Sim.SpareShape = null;
        if (c.Sim.SpareStatic != null)
        {
            Remove(c.Sim.SpareStatic);
            c.Sim.SpareStatic = null;
        }
        if (c.Sim.KnownIndex < 0) return;
        var last = _known[^1];
        _known[c.Sim.KnownIndex] = last;
        last.Sim.KnownIndex = c.Sim.KnownIndex;
        _known.RemoveAt(_known.Count - 1);
        c.Sim.KnownIndex = -1;
    }

    internal void Attach(Collider c)
    {
        if (c.Sim.Attached) return;
        c.Sim.Attached = true;
        c.Sim.Generation++;
        c.Sim.AttachedIndex = _colliders.Count;
        _colliders.Add(c);
        _placeChanges++;
        if (_records.Length < _colliders.Count) Array.Resize(ref _records, _records.Length * 2);
        _records[c.Sim.AttachedIndex] = new ColliderRecord { Serial = c.Sim.Serial };
        UpdateLoose(c);
        Enqueue(c);
    }

    internal void Detach(Collider c)
    {
        if (!c.Sim.Attached) return;
        c.Sim.Attached = false;
        Unplace(c);
        UpdateLoose(c);
        _triggers.Forget(c);
        var last = _colliders[^1];
        _colliders[c.Sim.AttachedIndex] = last;
        _records[c.Sim.AttachedIndex] = _records[last.Sim.AttachedIndex];
        last.Sim.AttachedIndex = c.Sim.AttachedIndex;
        if (last.Sim.Owner is { AttachedIndex: >= 0 } carrier && _slots[carrier.AttachedIndex].Sole == last) _slots[carrier.AttachedIndex].SoleIndex = last.Sim.AttachedIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.Sim.AttachedIndex = -1;
        _placeChanges++;
    }

    internal void Attach(RigidBody rb)
    {
        if (rb.Body != null) return;
        var body = rb.Parked ?? NewBody(rb);
        rb.Parked = null;
        rb.Bind(body);
        if (_slotCount == _slots.Length)
        {
            Array.Resize(ref _slots, _slotCount * 2);
            Array.Resize(ref _travels, _slotCount * 2);
            Array.Resize(ref _motions, _slotCount * 2);
        }
        rb.AttachedIndex = _slotCount;
        _travels[_slotCount] = default;
        _motions[_slotCount] = default;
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
            body.RemoveShape(c.Sim.Proxy!, MassInertiaUpdateMode.Preserve);
            ShapeRemoved(c);
            Enqueue(c);
        }
        rb.Colliders.Clear();
        body.EnableCcd = false;
        body.MotionType = MotionType.Static;
        rb.Parked = body;
        var at = rb.AttachedIndex;
        _slots[at] = _slots[--_slotCount];
        _travels[at] = _travels[_slotCount];
        _motions[at] = _motions[_slotCount];
        _slots[at].Component.AttachedIndex = at;
        foreach (var moved in _slots[at].Colliders) _records[moved.Sim.AttachedIndex].Body = at;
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

    /// <summary>
    /// Makes now what the first switch-on in play of a tree's parts not yet switched on (pooled copies, parts a level switches on
    /// later) would make: a parked simulated body for each body, a kept shape for each collider not placed, and room on each body
    /// for the colliders below it.
    /// </summary>
    /// <remarks>
    /// What is never switched on to use it is taken out again with the scene (<see cref="ReleaseMadeAhead"/>). A collider on no
    /// body still gets its own static body at its first placement: one made ahead and parked changes how the simulation plays
    /// its first contacts (a coin's, say), so the game would not be the same.
    /// </remarks>
    internal void MakeAhead(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case RigidBody rb:
                    rb.Colliders.EnsureCapacity(obj.GetAllInChildren<Collider>(includeInactive: true).Count);
                    if (rb.Body != null || rb.Parked != null) break;
                    rb.Parked = ParkedBody(rb);
                    _madeAhead.Add(rb);
                    break;
                case Collider { Sim.Proxy: null, Sim.SpareShape: null } c:
                    var t = c.Transform;
                    c.Sim.SpareShape = BoundShape.Create(c, ColliderVolume.Measure(c, t.Position, t.Rotation, t.WorldScale), Vector3.Zero, Quaternion.Identity);
                    c.Sim.SpareShape.MadeAhead = true;
                    _madeAhead.Add(c);
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) MakeAhead(children[i].Object);
    }

    /// <summary>Takes out what was made ahead for components that went with their scene without ever being switched on.</summary>
    internal void ReleaseMadeAhead()
    {
        foreach (var c in _madeAhead)
        {
            if (c.Created || !c.IsDestroyed) continue;
            if (c is RigidBody rb)
            {
                Remove(rb.Parked!);
                rb.Parked = null;
            }
            else if (c is Collider collider)
            {
                collider.Sim.SpareShape?.Release();
                collider.Sim.SpareShape = null;
            }
        }
        _madeAhead.RemoveAll(static c => c.Created || c.IsDestroyed);
    }

    private JBody ParkedBody(RigidBody rb)
    {
        var body = NewBody(rb);
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>A body component's simulated body, its contacts heard by the step.</summary>
    private JBody NewBody(RigidBody rb)
    {
        var body = MakeBody();
        body.Tag = rb;
        body.BeginCollide += _solids.BeginHandler;
        body.EndCollide += _solids.EndHandler;
        return body;
    }

    /// <summary>A new simulated body, with room made for it in the simulation's lists of sleeping islands and of contacts.</summary>
    private JBody MakeBody()
    {
        var body = _world.CreateRigidBody();
        _sleepRoom.Fit(_world.RigidBodies.Count);
        _contactRoom.Fit(body);
        _contactRoom.Grow(_known.Count, _world.RigidBodies.Count);
        return body;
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
        if (c.Sim.Pending == ColliderEdits.None) _edits.Add(c);
        c.Sim.Pending |= edits;
    }

    /// <summary>The object's layer changed: its colliders take it at the next step.</summary>
    internal void LayerEdited(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Sim.Attached: true } c) Edited(c, ColliderEdits.Layer);
    }

    private void Enqueue(Collider c)
    {
        if (c.Sim.Queued) return;
        c.Sim.Queued = true;
        _queue.Add(c);
    }

    private void EnqueueColliders(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Sim.Attached: true } c) Enqueue(c);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) EnqueueColliders(children[i].Object);
    }

    /// <summary>
    /// Keeps the list the collider pass walks: static colliders, those below their body's object and those not placed.
    /// A collider on its body's own object moves with the body pass, which also notices its scale changing.
    /// </summary>
    private void UpdateLoose(Collider c)
    {
        var loose = c.Sim.Attached && (c.Sim.Proxy == null || c.Sim.Owner == null || c.Object != c.Sim.Owner.Object);
        if (loose == c.Sim.LooseIndex >= 0) return;
        if (loose)
        {
            c.Sim.LooseIndex = _loose.Count;
            _loose.Add(c);
            return;
        }
        var last = _loose[^1];
        _loose[c.Sim.LooseIndex] = last;
        last.Sim.LooseIndex = c.Sim.LooseIndex;
        _loose.RemoveAt(_loose.Count - 1);
        c.Sim.LooseIndex = -1;
    }
}
