using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

// Bodies readied for the step: settings, hand moves and turns, nesting.
public sealed partial class PhysicsWorld
{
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
        ref var motion = ref _motions[rb.AttachedIndex];
        slot.CanTurn = rb.CanTurn;
        (motion.LinearDamping, motion.AngularDamping) = rb.StepDampings;
        slot.Damped = motion.LinearDamping > 0f;
        slot.InverseMass = 1f / rb.EffectiveMass;
        UpdateCrowd(ref slot);
    }

    /// <summary>The body may now meet shapes the broad phase passed over (it turned dynamic): its shapes look for their pairs again.</summary>
    internal void PairsChanged(JBody body)
    {
        var tree = _world.DynamicTree;
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++) tree.Update(shapes[i]);
    }

    /// <summary>Notes whether the body in the slot is a crowd body (see <see cref="CrowdSpacing"/>), on it and on its colliders.</summary>
    private void UpdateCrowd(ref BodySlot slot)
    {
        var body = slot.Body;
        var crowd = slot.SoleFollowsRecord && !slot.Sole!.Sim.PlacedTrigger && !slot.CanTurn && body.MotionType == MotionType.Dynamic &&
                    !body.AffectedByGravity && !body.EnableCcd && !slot.Damped;
        if (!crowd) CrowdSpacing.Rejoin(ref slot);
        slot.Crowd = crowd;
        foreach (var c in slot.Colliders)
        {
            c.Sim.Crowd = crowd && c == slot.Sole;
            _records[c.Sim.AttachedIndex].Crowd = c.Sim.Crowd;
        }
    }

    /// <summary>How far a body moved in the last step; nothing for no body.</summary>
    internal Vector3 TravelOf(RigidBody? rb) => rb == null ? Vector3.Zero : _travels[rb.AttachedIndex];

    /// <summary>How far the body in a slot moved in the last step; nothing for no slot (-1).</summary>
    internal Vector3 TravelOfSlot(int slot) => slot < 0 ? Vector3.Zero : _travels[slot];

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

    /// <summary>
    /// Readies every body for the step in one pass: settings applied, objects moved by hand followed, the step's start noted,
    /// and the velocities set that take bodies to the places and rotations asked of them.
    /// </summary>
    private void SyncBodies(float seconds)
    {
        for (var i = 0; i < _slotCount; i++)
        {
            PrefetchBodies(i, forWriteBack: false);
            ref var slot = ref _slots[i];
            if (slot.SettingsChanged)
            {
                slot.SettingsChanged = false;
                slot.Component.ApplySettings();
            }
            ref var motion = ref _motions[i];
            if (FollowObject(ref slot, ref motion) && slot.HasOwnColliders) CheckOwnScale(ref slot);
            // A free crowd body sleeps where the last write-back put it: its pose is the one written.
            slot.StepStart = slot.Free ? slot.WrittenPosition : slot.Body.Position;
            if (slot.Crowd)
            {
                if (!slot.HasMoveTarget) slot.Ahead = slot.StepStart + (Vector3)slot.Body.Velocity * seconds;
                slot.Touching = !slot.Free && slot.Body.Contacts.Count > 0;
            }
            // The crowd pass may move a crowd body's target; it begins their moves.
            if (slot.HasMoveTarget && !slot.Crowd) slot.BeginMove(ref motion, seconds);
            if (slot.HasTurnTarget) slot.BeginTurn(ref motion, seconds);
        }
    }

    /// <summary>Brings a body to where its object was put by hand.</summary>
    /// <remarks>
    /// A new position is a jump; a new rotation alone is turned to during the step (so the body's contacts go on),
    /// except for bodies whose rotation is frozen, which jump too.
    /// </remarks>
    /// <returns>True when the object was moved or changed by hand.</returns>
    private bool FollowObject(ref BodySlot slot, ref SlotMotion motion)
    {
        var t = slot.Transform;
        var version = t.Version;
        if (version == slot.SyncedVersion) return false;
        slot.SyncedVersion = version;
        var body = slot.Body;
        var (p, q) = t.Placement;
        if (!Finite(p) || !float.IsFinite(q.W + q.X + q.Y + q.Z))
        {
            Log.Error("{0}: kept in place, its object was moved to a placement that is not finite ({1}).", slot.Component, p);
            return true;
        }
        var jump = (slot.Free ? slot.WrittenPosition : (Vector3)body.Position) != p;
        var turned = (slot.Free ? slot.WrittenRotation : (Quaternion)body.Orientation) != q;
        if (turned && !jump && slot.CanTurn)
        {
            slot.HasTurnTarget = true;
            motion.TurnTarget = q;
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

    /// <summary>Colliders on the body's own object are rebuilt at the next step's edits when the object's scale changed.</summary>
    private void CheckOwnScale(ref BodySlot slot)
    {
        var scale = slot.Transform.WorldScale;
        if (scale == slot.OwnScale) return;
        slot.OwnScale = scale;
        foreach (var c in slot.Colliders)
            if (c.Transform == slot.Transform) Edited(c, ColliderEdits.Shape);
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
}
