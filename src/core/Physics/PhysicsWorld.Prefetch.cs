namespace Velmora.Core;

// Memory hints for the passes over the bodies.
public sealed partial class PhysicsWorld
{
    // At 10,000 bugs a body pass waits on a cache miss for each object it reads. Hinting them ahead took the body pass from 4.3
    // to 3.0 ms a step and the write-back from 3.9 to 2.2 when it came in; on today's passes (`suite flock 10000`, seven runs of
    // each choice, medians) the body pass takes 0.61 ms with the hints and 0.76 without, the write-back 0.70 and 0.93.
    // Look-aheads from 3 and 1 to 12 and 4 slots, and 4 or 6 lines of a collider, measured alike within the noise.

    /// <summary>Slots ahead whose transform, simulated body and collider (or collider list) start loading.</summary>
    private const int FarAhead = 6;

    /// <summary>Slots ahead whose simulated body's state, reached through the body loaded at <see cref="FarAhead"/>, starts loading.</summary>
    private const int NearAhead = 2;

    /// <summary>Cache lines hinted of a collider: all of it (256 bytes from its type pointer, five lines at the worst alignment) and one to spare, as the write-back reads its placement at the end.</summary>
    private const int ColliderLines = 6;

    /// <summary>Cache lines hinted of a body's collider list: its count and the array of its items.</summary>
    private const int ListLines = 2;

    /// <summary>Starts loading what a pass over the bodies reads, in stages: each body a few ahead, then what it points to, nearer.</summary>
    /// <remarks>The body pass reads nothing of a free crowd body's simulated body; the write-back reads its colliders too.</remarks>
    private void PrefetchBodies(int i, bool forWriteBack)
    {
        var n = _slotCount;
        if (i + FarAhead < n)
        {
            ref var ahead = ref _slots[i + FarAhead];
            Prefetch.Object(ahead.Transform);
            if (forWriteBack || !ahead.Free) Prefetch.Object(ahead.Body);
            if (forWriteBack && !ahead.SoleFollowsRecord) Prefetch.Object(ahead.Sole ?? (object)ahead.Colliders, lines: ahead.Sole != null ? ColliderLines : ListLines);
        }
        if (i + NearAhead < n)
        {
            ref var near = ref _slots[i + NearAhead];
            if (forWriteBack || !near.Free) Prefetch.Value(ref near.Body.Data);
            if (forWriteBack && near.Sole == null && near.Colliders.Count > 0) Prefetch.Object(near.Colliders[0], lines: ColliderLines);
        }
    }
}
