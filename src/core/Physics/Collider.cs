using System.Numerics;

namespace Velmora.Core;

public enum ColliderShape
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>A collision volume on an object: a sphere, box or capsule, trigger or solid.</summary>
/// <remarks>
/// A collider belongs to the body on its object or nearest ancestor; with none it is static.
/// <see cref="Component.Enabled"/> switches it; disabling it, deactivating or destroying its object ends its contacts without exit callbacks.
/// </remarks>
public class Collider : Component
{
    public ColliderShape Shape = ColliderShape.Sphere;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>Radius of a sphere or capsule, in local units.</summary>
    public float Radius = 0.5f;

    /// <summary>Full size of a box, in local units.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Full height of a capsule along its local y axis, caps included.</summary>
    public float Height = 2f;

    public bool IsTrigger;

    /// <summary>Axis-aligned world bounds.</summary>
    public Bounds Bounds => throw new NotImplementedException();

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody => throw new NotImplementedException();
}

/// <summary>One solid contact as a component hears it.</summary>
public readonly struct Contact
{
    public Contact(Collider other, Vector3 point, Vector3 normal)
    {
        Other = other;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Other { get; }

    /// <summary>A world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector3 Normal { get; }
}

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>A set of physics layers (0 to 31).</summary>
public readonly struct LayerMask
{
    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask Everything => new(-1);

    public static LayerMask Of(params int[] layers)
    {
        var v = 0;
        foreach (var l in layers) v |= 1 << l;
        return new LayerMask(v);
    }

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;
}
