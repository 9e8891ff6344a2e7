using System.Numerics;

namespace Velmora.Core;

public enum ColliderShape
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>What changed on a collider since the simulation last took it.</summary>
[Flags]
internal enum ColliderEdits : byte
{
    None = 0,
    Shape = 1,
    Layer = 2,
}

/// <summary>A collision volume on an object: a sphere, box or capsule, trigger or solid.</summary>
/// <remarks>
/// A collider belongs to the body on its object or nearest ancestor; with none it is static.
/// <see cref="Component.Enabled"/> switches it; disabling it, deactivating or destroying its object ends its contacts without exit callbacks.
/// Changes to the shape fields and the object's layer reach the simulation at the next physics step.
/// </remarks>
public class Collider : Component
{
    private ColliderShape _shape = ColliderShape.Sphere;
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _size = Vector3.One;
    private float _height = 2f;
    private bool _isTrigger;

    public ColliderShape Shape
    {
        get => _shape;
        set { _shape = value; NoteEdit(); }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; NoteEdit(); }
    }

    /// <summary>Radius of a sphere or capsule, in local units.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; NoteEdit(); }
    }

    /// <summary>Full size of a box, in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; NoteEdit(); }
    }

    /// <summary>Full height of a capsule along its local y axis, caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; NoteEdit(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; NoteEdit(); }
    }

    /// <summary>Axis-aligned world bounds at the object's current placement.</summary>
    public Bounds Bounds => WorldVolume.Bounds;

    /// <summary>The volume in world space at the object's current placement, scale applied.</summary>
    public ColliderVolume WorldVolume => ColliderVolume.Measure(this, Transform.Position, Transform.Rotation, Transform.WorldScale);

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody => PhysicsWorld.FindCarrier(Transform);

    /// <summary>Creation order in the physics world (from 1, 0 until the collider is first active); fixes the order of query results and contacts.</summary>
    public int Serial => Sim.Serial;

    /// <summary>The physics world's bookkeeping of this collider.</summary>
    internal ColliderState Sim = new();

    /// <summary>The volume where the simulation has it, and its bounds.</summary>
    /// <remarks>A sphere about its own body's centre is followed in the physics world's record alone; these read it from there.</remarks>
    internal ColliderVolume Placed => Sim.FollowsRecord ? Sim.Volume.MovedTo(World.Physics.RecordedCentre(this), Sim.Volume.Rotation) : Sim.Volume;

    internal Bounds PlacedBounds => Sim.FollowsRecord ? World.Physics.RecordedBounds(this) : Sim.Volume.Bounds;

    private void NoteEdit()
    {
        if (Sim.Attached) World.Physics.Edited(this, ColliderEdits.Shape);
    }

    protected sealed override void OnCreate() => World.Physics.Register(this);
    protected sealed override void OnEnabled() => World.Physics.Attach(this);
    protected sealed override void OnDisabled() => World.Physics.Detach(this);
    protected sealed override void OnDestroyed() => World.Physics.Unregister(this);
}
