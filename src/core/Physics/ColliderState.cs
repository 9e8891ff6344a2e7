using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>The physics world's bookkeeping of one collider: its places in the world's lists and its placement in the simulation.</summary>
/// <remarks>
/// Held inline in the collider, so that the step's passes read it with the collider and follow no further pointer; only the
/// physics world and its passes write it.
/// </remarks>
internal struct ColliderState
{
    public ColliderState() { }

    /// <summary>Creation order in the physics world (from 1, 0 until the collider is first active).</summary>
    public int Serial;

    /// <summary>Grows at every attach, so contacts remembered from an earlier attach are recognised as stale.</summary>
    public int Generation;

    /// <summary>Enabled on an active object: in the world's attached list.</summary>
    public bool Attached;

    /// <summary>Waiting in the world's placement queue.</summary>
    public bool Queued;

    /// <summary>What changed since the last step and waits in the world's list of edits.</summary>
    public ColliderEdits Pending;

    /// <summary>Places in the world's known, attached and loose lists, or -1 when not in one.</summary>
    public int KnownIndex = -1;
    public int AttachedIndex = -1;
    public int LooseIndex = -1;

    /// <summary>The body carrying the shape, or null when the collider has its own static body.</summary>
    public RigidBody? Owner;

    public JBody? Carrier;
    public BoundShape? Proxy;

    /// <summary>The shape and own static body of an earlier placement, out of the simulation, for the next one.</summary>
    public BoundShape? SpareShape;
    public JBody? SpareStatic;

    /// <summary>Pose of the volume in the carrier's frame.</summary>
    public Vector3 LocalOffset;
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>The volume where the simulation has it; read it through <see cref="Collider.Placed"/>, as a sphere that follows its record has its centre there.</summary>
    public ColliderVolume Volume;

    /// <summary>A sphere about the centre of the body on its own object: the body passes move its record, not the collider.</summary>
    public bool FollowsRecord;

    /// <summary>The sole sphere of a crowd body: the simulation leaves its pairs with other crowd spheres to the crowd pass.</summary>
    public bool Crowd;

    /// <summary>The sole sphere of a free crowd body (asleep in the simulation, moved by the crowd pass).</summary>
    public bool Free;

    public int PlacedLayer;
    public bool PlacedTrigger;

    /// <summary>Transform version last seen by the simulation.</summary>
    public long SyncedVersion;

    /// <summary>The world scale the shape was built at.</summary>
    public Vector3 BuiltScale;

    public readonly bool IsLive(int generation) => Attached && Generation == generation;

    /// <summary>Moves the placed volume with its carrier's world pose.</summary>
    public void FollowCarrier(Vector3 position, Quaternion rotation) =>
        Volume = Volume.MovedTo(position + Vector3.Transform(LocalOffset, rotation), Quaternion.Normalize(rotation * LocalRotation));
}
