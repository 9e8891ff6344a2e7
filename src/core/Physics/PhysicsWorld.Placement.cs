using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

// Colliders' shapes put on their carriers, rebuilt when edited and moved with their objects.
public sealed partial class PhysicsWorld
{
    /// <summary>Places every collider waiting for it (new, or its body changed).</summary>
    private void Flush()
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            var c = _queue[i];
            c.Sim.Queued = false;
            if (c.Sim.Attached) Place(c);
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

        c.Sim.SyncedVersion = t.Version;
        if (!Finite(volume.Center) || !Finite(offset) || !float.IsFinite(rotation.W + rotation.X + rotation.Y + rotation.Z))
        {
            Unplace(c);
            Log.Error("{0}: left out of the simulation, its placement is not finite ({1}).", c, volume.Center);
            return;
        }

        // The same kind of volume on the same carrier is resized and moved in place: its contacts go on.
        JBody? own = null;
        if (c.Sim.Proxy != null && c.Sim.Owner == owner && c.Sim.PlacedTrigger == c.IsTrigger && c.Sim.Proxy.Reshape(volume, offset, rotation))
        {
            if (owner == null)
            {
                own = c.Sim.Carrier!;
                own.Position = t.Position;
                own.Orientation = frameRotation;
            }
            else
            {
                owner.RefreshMass();
            }
            _world.DynamicTree.Update(c.Sim.Proxy);
        }
        else
        {
            Unplace(c);
            // The broad phase reads it as the shape goes in.
            c.Sim.PlacedTrigger = c.IsTrigger;
            // A shape (and static body) kept from an earlier placement is used again, so switching a collider off and on allocates nothing.
            var proxy = c.Sim.SpareShape != null && c.Sim.SpareShape.Reshape(volume, offset, rotation) ? c.Sim.SpareShape : BoundShape.Create(c, volume, offset, rotation);
            c.Sim.SpareShape = null;
            if (proxy.MadeAhead) proxy.NumberAsNew();
            try
            {
                if (owner == null)
                {
                    own = c.Sim.SpareStatic ?? NewStatic(c);
                    c.Sim.SpareStatic = null;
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
                if (own != null) c.Sim.SpareStatic = own;
                if (proxy.RigidBody == null) c.Sim.SpareShape = proxy;
                Log.Error("{0}: left out of the simulation: {1}", c, e.Message);
                return;
            }
            c.Sim.Proxy = proxy;
        }
        c.Sim.Carrier = own ?? owner!.Body;
        c.Sim.Owner = owner;
        c.Sim.LocalOffset = offset;
        c.Sim.LocalRotation = rotation;
        c.Sim.Volume = volume;
        c.Sim.FollowsRecord = owner != null && c.Object == owner.Object && CentredSphere(c);
        c.Sim.PlacedLayer = c.Object.Layer;
        c.Sim.PlacedTrigger = c.IsTrigger;
        c.Sim.BuiltScale = scale;
        ref var record = ref _records[c.Sim.AttachedIndex];
        record.Placed = true;
        record.Layer = c.Sim.PlacedLayer;
        record.Trigger = c.Sim.PlacedTrigger;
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
        var body = MakeBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>Takes a collider's shape out of the simulation, keeping it (and its own static body) for the next placement; its solid contacts end without callbacks.</summary>
    private void Unplace(Collider c)
    {
        if (c.Sim.Proxy == null) return;
        if (c.Sim.Owner != null)
        {
            var rb = c.Sim.Owner;
            rb.Colliders.Remove(c);
            rb.Body!.RemoveShape(c.Sim.Proxy, MassInertiaUpdateMode.Preserve);
            rb.RefreshMass();
            RefreshShapes(rb);
        }
        else
        {
            c.Sim.Carrier!.RemoveShape(c.Sim.Proxy, MassInertiaUpdateMode.Preserve);
            c.Sim.SpareStatic = c.Sim.Carrier;
        }
        ShapeRemoved(c);
    }

    /// <summary>Forgets a collider's placement once its shape is off its carrier, keeping the shape for the next one.</summary>
    private void ShapeRemoved(Collider c)
    {
        // Keeps the volume where the record has it and stops following the record.
        c.Sim.Volume = c.Placed;
        c.Sim.FollowsRecord = false;
        c.Sim.Crowd = false;
        c.Sim.Free = false;
        c.Sim.SpareShape = c.Sim.Proxy;
        c.Sim.Proxy = null;
        c.Sim.Carrier = null;
        c.Sim.Owner = null;
        _records[c.Sim.AttachedIndex].Placed = false;
        _records[c.Sim.AttachedIndex].Crowd = false;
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
        slot.SoleIndex = slot.Sole?.Sim.AttachedIndex ?? -1;
        slot.SoleSerial = slot.Sole?.Sim.Serial ?? 0;
        slot.SoleGeneration = slot.Sole?.Sim.Generation ?? 0;
        slot.SoleFollowsRecord = slot.Sole is { Sim.FollowsRecord: true };
        slot.HasOwnColliders = own;
        slot.OwnScale = rb.Transform.WorldScale;
        UpdateCrowd(ref slot);
    }

    /// <summary>The collider is placed as a sphere about its carrier's centre: turning the carrier moves nothing of it.</summary>
    private static bool CentredSphere(Collider c) => c.Sim.Proxy!.Volume is SphereShape && c.Sim.LocalOffset.LengthSquared() < 1e-12f;

    /// <summary>Rebuilds the placed colliders whose shape fields changed and takes the new layers.</summary>
    /// <remarks>Colliders not placed take their fields when they are.</remarks>
    private void ApplyEdits()
    {
        for (var i = 0; i < _edits.Count; i++)
        {
            var c = _edits[i];
            var edits = c.Sim.Pending;
            c.Sim.Pending = ColliderEdits.None;
            if (!c.Sim.Attached || c.Sim.Proxy == null) continue;
            if ((edits & ColliderEdits.Shape) != 0)
            {
                Place(c);
            }
            else if (c.Sim.PlacedLayer != c.Object.Layer)
            {
                c.Sim.PlacedLayer = c.Object.Layer;
                _records[c.Sim.AttachedIndex].Layer = c.Sim.PlacedLayer;
                _index.Dirty = true;
            }
        }
        _edits.Clear();
    }

    /// <summary>Rebuilds colliders whose scale or body changed, and moves static ones whose objects were moved by hand.</summary>
    private void SyncColliders()
    {
        // Backwards: a placement may take the collider out of the list, moving the last one into its place.
        for (var i = _loose.Count - 1; i >= 0; i--)
        {
            var c = _loose[i];
            if (c.Sim.Proxy == null)
            {
                if (!c.Sim.Queued && c.Transform.Version != c.Sim.SyncedVersion) Place(c);
                continue;
            }
            var t = c.Transform;
            if (t.Version == c.Sim.SyncedVersion) continue;
            if (t.WorldScale != c.Sim.BuiltScale)
            {
                Place(c);
                continue;
            }
            c.Sim.SyncedVersion = t.Version;
            if (c.Sim.Owner == null)
            {
                var p = t.Position;
                var q = t.Rotation;
                if (!Finite(p) || !float.IsFinite(q.W + q.X + q.Y + q.Z))
                {
                    Place(c);
                    continue;
                }
                c.Sim.Carrier!.Data.Orientation = q;
                c.Sim.Carrier.Position = p;
                Follow(c, p, q);
                _index.Dirty = true;
            }
            else if (c.Object != c.Sim.Owner.Object && !SameOffset(c))
            {
                Place(c);
            }
        }
    }

    /// <summary>Moves a placed collider's volume with its carrier's world pose, and its record with it.</summary>
    private void Follow(Collider c, Vector3 position, Quaternion rotation)
    {
        if (c.Sim.FollowsRecord)
        {
            _records[c.Sim.AttachedIndex].MoveSphere(position);
            return;
        }
        c.Sim.FollowCarrier(position, rotation);
        _records[c.Sim.AttachedIndex].Follow(c.Placed);
    }

    /// <summary>True when a collider below its body's object still sits where its shape says.</summary>
    private static bool SameOffset(Collider c)
    {
        var frame = c.Sim.Owner!.Transform;
        var t = c.Transform;
        var toFrame = Quaternion.Conjugate(frame.Rotation);
        var center = t.Position + Vector3.Transform(c.Center * t.WorldScale, t.Rotation);
        var offset = Vector3.Transform(center - frame.Position, toFrame);
        var rotation = Quaternion.Normalize(toFrame * t.Rotation);
        return Vector3.DistanceSquared(offset, c.Sim.LocalOffset) < 1e-10f && MathF.Abs(Quaternion.Dot(rotation, c.Sim.LocalRotation)) > 1f - 1e-6f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
