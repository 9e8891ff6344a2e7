using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Core;

/// <summary>The simulation's copy of one collider: its volume placed in the frame of the body that carries it.</summary>
internal sealed class BoundShape : TransformedShape
{
    private BoundShape(Collider owner, RigidBodyShape volume, Vector3 offset, Quaternion rotation)
        : base(volume, offset, JMatrix.CreateFromQuaternion(rotation)) => Owner = owner;

    public Collider Owner { get; private set; }

    /// <summary>Lets go of the collider once the shape is out of the simulation, which may keep stale references to it.</summary>
    public void Release() => Owner = null!;

    /// <summary>Made before its collider's first placement (see <see cref="PhysicsWorld.MakeAhead"/>), and not placed since.</summary>
    public bool MadeAhead { get; set; }

    /// <summary>
    /// Gives a shape made ahead the next number in the simulation's order of shapes, as it is first placed: the simulation orders
    /// each touching pair by its shapes' numbers, so pairs are ordered as they would be had the shape been made now.
    /// </summary>
    public void NumberAsNew()
    {
        NumberOf(this) = Jitter2.World.RequestId();
        MadeAhead = false;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(ShapeId))]
    private static extern ref ulong NumberOf(Shape shape);

    /// <summary>The untransformed volume, for exact tests at a world pose.</summary>
    public RigidBodyShape Volume => OriginalShape;

    /// <summary>Builds the shape for a measured volume at an offset and rotation in its body's frame.</summary>
    public static BoundShape Create(Collider owner, in ColliderVolume volume, Vector3 offset, Quaternion rotation)
    {
        RigidBodyShape shape = volume.Shape switch
        {
            ColliderShape.Box => new BoxShape(new Vector3(Least(volume.Size.X), Least(volume.Size.Y), Least(volume.Size.Z))),
            ColliderShape.Capsule => new CapsuleShape(Least(volume.Radius), Least(2f * volume.HalfSegment)),
            _ => new SphereShape(Least(volume.Radius)),
        };
        return new BoundShape(owner, shape, offset, rotation);
    }

    /// <summary>Gives the shape new dimensions and a new place in its body's frame; false when the kind of volume changed.</summary>
    public bool Reshape(in ColliderVolume volume, Vector3 offset, Quaternion rotation)
    {
        switch (Volume)
        {
            case SphereShape sphere when volume.Shape == ColliderShape.Sphere:
                sphere.Radius = Least(volume.Radius);
                break;
            case BoxShape box when volume.Shape == ColliderShape.Box:
                box.Size = new Vector3(Least(volume.Size.X), Least(volume.Size.Y), Least(volume.Size.Z));
                break;
            case CapsuleShape capsule when volume.Shape == ColliderShape.Capsule:
                capsule.Radius = Least(volume.Radius);
                capsule.Length = Least(2f * volume.HalfSegment);
                break;
            default:
                return false;
        }
        Translation = offset;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        return true;
    }

    /// <summary>The simulation needs volumes with some size.</summary>
    private static float Least(float size) => float.IsFinite(size) && size >= 1e-4f ? size : 1e-4f;
}

/// <summary>A volume stretched along a straight path: the space it sweeps while it translates by <see cref="_path"/>.</summary>
/// <remarks>Support of a convex shape grown by a segment; the path is given in the volume's own frame.</remarks>
internal readonly struct SweptVolume : ISupportMappable
{
    private readonly RigidBodyShape _volume;
    private readonly JVector _path;

    public SweptVolume(RigidBodyShape volume, Vector3 localPath)
    {
        _volume = volume;
        _path = localPath;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        _volume.SupportMap(direction, out result);
        if (JVector.Dot(direction, _path) > 0f) result += _path;
    }

    public void GetCenter(out JVector point)
    {
        _volume.GetCenter(out point);
        point += _path * 0.5f;
    }
}
