/*
 * Reduces a collider to a flat shape in the xz plane, so that a grid can test cell centres against
 * it with a few vector operations. NavigationGrid.Block builds one with Of, walks the cells
 * between Min and Max, and calls Covers for each centre. The shape decides which fields carry
 * meaning; Of leaves the others at default. World-space Vector2 values hold world z in Y.
 */
using System.Numerics;

namespace Velmora.Core;

/// <summary>The outline of an upright collider seen from above, grown by a clearance, in world x and z.</summary>
internal readonly struct ObstacleFootprint
{
    private readonly ColliderShape _shape;
    private readonly Vector2 _centre;
    private readonly Vector2 _axisX;
    private readonly Vector2 _axisZ;
    /// <summary>
    /// Half sizes along _axisX and _axisZ, without the clearance.
    /// </summary>
    private readonly Vector2 _half;
    /// <summary>
    /// From the centre to one end of the capsule's core line, so the whole line is twice as long.
    /// </summary>
    private readonly Vector2 _segment;
    /// <summary>
    /// The clearance alone for a box, radius plus clearance for the other shapes.
    /// </summary>
    private readonly float _reach;

    private ObstacleFootprint(ColliderShape shape, Vector2 centre, Vector2 axisX, Vector2 axisZ, Vector2 half, Vector2 segment, float reach,
        Vector2 min, Vector2 max)
    {
        _shape = shape;
        _centre = centre;
        _axisX = axisX;
        _axisZ = axisZ;
        _half = half;
        _segment = segment;
        _reach = reach;
        Min = min;
        Max = max;
    }

    /// <summary>Corner of the footprint's bounding rectangle with the smallest x and z.</summary>
    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public static ObstacleFootprint Of(Collider c, float clearance)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.WorldScale);
        var centre3 = t.ToWorldPoint(c.Center);
        var centre = new Vector2(centre3.X, centre3.Z);
        switch (c.Shape)
        {
            case ColliderShape.Box:
            {
                var right = t.ToWorldDirection(Vector3.UnitX);
                var forward = t.ToWorldDirection(Vector3.UnitZ);
                var axisX = Flat(right);
                var axisZ = Flat(forward);
                var half = new Vector2(c.Size.X * scale.X, c.Size.Z * scale.Z) * 0.5f;
                // Projects the turned box onto the world axes. Half sizes 2 and 1 turned by 45
                // degrees give 0.707 * 2 + 0.707 * 1 = 2.12 both ways, then the clearance is
                // added.
                var extent = new Vector2(
                    MathF.Abs(axisX.X) * half.X + MathF.Abs(axisZ.X) * half.Y,
                    MathF.Abs(axisX.Y) * half.X + MathF.Abs(axisZ.Y) * half.Y) + new Vector2(clearance);
                return new ObstacleFootprint(c.Shape, centre, axisX, axisZ, half, default, clearance, centre - extent, centre + extent);
            }
            case ColliderShape.Capsule:
            {
                var radius = c.Radius * MathF.Max(scale.X, scale.Z);
                // Height includes the round caps: at scale 1, height 2 and radius 0.5 leave 0.5. A
                // capsule no taller than its diameter gives 0 and acts as a circle.
                var along = MathF.Max(0f, c.Height * scale.Y * 0.5f - radius);
                var up = t.ToWorldDirection(Maths.Up) * along;
                var segment = new Vector2(up.X, up.Z);
                var reach = radius + clearance;
                var extent = Vector2.Abs(segment) + new Vector2(reach);
                return new ObstacleFootprint(c.Shape, centre, default, default, default, segment, reach, centre - extent, centre + extent);
            }
            default:
            {
                var reach = c.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) + clearance;
                return new ObstacleFootprint(c.Shape, centre, default, default, default, default, reach,
                    centre - new Vector2(reach), centre + new Vector2(reach));
            }
        }
    }

    /// <summary>True when the point is nearer to the collider's outline than the clearance (or inside it).</summary>
    public bool Covers(Vector2 p)
    {
        var d = p - _centre;
        switch (_shape)
        {
            case ColliderShape.Box:
            {
                var local = new Vector2(Vector2.Dot(d, _axisX), Vector2.Dot(d, _axisZ));
                // An axis on which the point lies within the box counts as 0. With half sizes 2
                // and 1, local (3, 0.5) gives (1, 0), a distance of 1.
                var outside = Vector2.Max(Vector2.Abs(local) - _half, Vector2.Zero);
                return outside.LengthSquared() < _reach * _reach;
            }
            case ColliderShape.Capsule:
            {
                // Distance to the segment from centre - segment to centre + segment.
                var lengthSq = _segment.LengthSquared();
                // An upright capsule has almost no segment seen from above; s = 0 then avoids
                // dividing by zero and tests a circle.
                var s = lengthSq > 1e-12f ? Maths.Clamp(Vector2.Dot(d, _segment) / lengthSq, -1f, 1f) : 0f;
                return (d - _segment * s).LengthSquared() < _reach * _reach;
            }
            default:
                return d.LengthSquared() < _reach * _reach;
        }
    }

    /// <summary>A direction's part in the xz plane, normalised (x along world x, y along world z).</summary>
    private static Vector2 Flat(Vector3 v)
    {
        var flat = new Vector2(v.X, v.Z);
        var length = flat.Length();
        // An axis pointing straight up or down has no flat direction; zero keeps NaN out of the
        // box test.
        return length > 1e-6f ? flat / length : Vector2.Zero;
    }
}
