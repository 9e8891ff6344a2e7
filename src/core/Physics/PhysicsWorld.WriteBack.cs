using System.Numerics;

namespace Velmora.Core;

// Poses copied from the simulation to the objects after the step.
public sealed partial class PhysicsWorld
{
    /// <summary>Takes back the velocities set for moves and turns, and copies body poses to their objects, outer bodies before the bodies below them.</summary>
    private void WriteBack()
    {
        for (var level = 0; level <= _deepestNesting; level++)
        for (var i = 0; i < _slotCount; i++)
        {
            PrefetchBodies(i, forWriteBack: true);
            ref var slot = ref _slots[i];
            if (slot.NestLevel != level) continue;
            if (slot.HasMoveTarget) slot.RestoreAfterMove(ref _motions[i]);
            if (slot.HasTurnTarget) slot.RestoreAfterTurn(ref _motions[i]);
            var body = slot.Body;
            if (slot.Free) Settle(ref slot);
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            _travels[i] = p - slot.StepStart;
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
                sole.Sim.SyncedVersion = sole.Transform == t ? version : sole.Transform.Version;
                continue;
            }
            foreach (var c in slot.Colliders)
            {
                Follow(c, p, q);
                c.Sim.SyncedVersion = c.Transform.Version;
            }
        }
        _index.Dirty = true;
    }

    /// <summary>Puts a free crowd body where the crowd pass sent it, and sends it back to sleep if anything woke it.</summary>
    private static void Settle(ref BodySlot slot)
    {
        var body = slot.Body;
        body.Data.Position = slot.MoveTarget;
        if (body.IsActive) body.SetActivationState(false);
    }
}
