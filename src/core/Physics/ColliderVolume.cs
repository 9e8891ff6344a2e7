using System.Numerics;

namespace Velmora.Core;

/// <summary>A collider's shape placed in world space, scale applied: what a debug overlay draws.</summary>
public readonly struct ColliderVolume
{
    internal ColliderVolume(ColliderShape shape, Vector3 center, Quaternion rotation, float radius, Vector3 size, float height)
    {
        Shape = shape;
        Center = center;
        Rotation = rotation;
        Radius = radius;
        Size = size;
        Height = height;
    }

    public ColliderShape Shape { get; }

    /// <summary>World centre of the volume.</summary>
    public Vector3 Center { get; }

    /// <summary>World rotation; a capsule runs along its rotated y axis.</summary>
    public Quaternion Rotation { get; }

    /// <summary>World radius of a sphere or capsule.</summary>
    public float Radius { get; }

    /// <summary>World full size of a box.</summary>
    public Vector3 Size { get; }

    /// <summary>World full height of a capsule, caps included.</summary>
    public float Height { get; }

    /// <summary>Half the length of a capsule's core segment.</summary>
    internal float HalfSegment => MathF.Max(0f, Height * 0.5f - Radius);

    /// <summary>The world end points of a capsule's core segment.</summary>
    internal (Vector3 A, Vector3 B) Segment
    {
        get
        {
            var axis = Vector3.Transform(new Vector3(0f, HalfSegment, 0f), Rotation);
            return (Center - axis, Center + axis);
        }
    }

    /// <summary>Axis-aligned world bounds.</summary>
    public Bounds Bounds
    {
        get
        {
            Vector3 extents;
            switch (Shape)
            {
                case ColliderShape.Box:
                    var m = Matrix4x4.CreateFromQuaternion(Rotation);
                    var h = Size * 0.5f;
                    extents = new Vector3(
                        MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                        MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                        MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
                    break;
                case ColliderShape.Capsule:
                    var axis = Vector3.Transform(new Vector3(0f, HalfSegment, 0f), Rotation);
                    extents = Vector3.Abs(axis) + new Vector3(Radius);
                    break;
                default:
                    extents = new Vector3(Radius);
                    break;
            }
            return new Bounds(Center - extents, Center + extents);
        }
    }

    /// <summary>True when a sphere shares a point with this volume.</summary>
    internal bool OverlapsSphere(Vector3 point, float radius)
    {
        switch (Shape)
        {
            case ColliderShape.Box:
                var local = Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));
                var h = Size * 0.5f;
                var nearest = Vector3.Clamp(local, -h, h);
                return Vector3.DistanceSquared(local, nearest) <= radius * radius;
            case ColliderShape.Capsule:
                var (a, b) = Segment;
                var reach = Radius + radius;
                return SegmentDistanceSquared(point, a, b) <= reach * reach;
            default:
                var r = Radius + radius;
                return Vector3.DistanceSquared(point, Center) <= r * r;
        }
    }

    /// <summary>Squared distance from a point to the segment a–b.</summary>
    internal static float SegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        var t = len > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Measures a collider's fields at a world pose and scale.</summary>
    internal static ColliderVolume Measure(Collider c, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var abs = Vector3.Abs(scale);
        var center = position + Vector3.Transform(c.Center * scale, rotation);
        switch (c.Shape)
        {
            case ColliderShape.Box:
                return new ColliderVolume(ColliderShape.Box, center, rotation, 0f, Vector3.Abs(c.Size) * abs, 0f);
            case ColliderShape.Capsule:
                var cr = MathF.Abs(c.Radius) * MathF.Max(abs.X, abs.Z);
                return new ColliderVolume(ColliderShape.Capsule, center, rotation, cr, Vector3.Zero, MathF.Max(MathF.Abs(c.Height) * abs.Y, 2f * cr));
            default:
                var sr = MathF.Abs(c.Radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
                return new ColliderVolume(ColliderShape.Sphere, center, rotation, sr, Vector3.Zero, 0f);
        }
    }

    /// <summary>The same volume moved to another world centre and rotation.</summary>
    internal ColliderVolume MovedTo(Vector3 center, Quaternion rotation) => new(Shape, center, rotation, Radius, Size, Height);
}
