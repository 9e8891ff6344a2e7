using System.Numerics;

namespace Velmora.Core;

/// <summary>The built-in low-poly meshes, built once and shared.</summary>
/// <remarks>
/// Sizes: cube of side 1; sphere of diameter 1; capsule and cylinder of radius 0.5 and height 2 along y; cone of base radius 0.5
/// and height 1 along y; plane of 10 by 10 on x and z facing +y (10 by 10 cells); quad of 1 by 1 on x and y facing -z.
/// All are centred on their origin.
/// </remarks>
public static class PrimitiveMeshes
{
    private const int RoundSegments = 8;
    private const int SphereRings = 8;
    private const int CapRings = 4;
    private const int CylinderSegments = 12;
    private const int PlaneCells = 10;

    private static readonly MeshData[] Meshes =
    [
        BuildCube(),
        BuildSphere(RoundSegments, SphereRings),
        BuildCapsule(RoundSegments, CapRings),
        BuildCylinder(CylinderSegments),
        BuildCone(CylinderSegments),
        BuildPlane(),
        BuildQuad(),
    ];

    // Stand-ins with fewer facets for shapes drawn small (segments stay a multiple of four, so the extents hold); flat shapes are
    // their own. Round shapes keep their eight-sided girth and lose rings along their length, so seen from above the outline
    // holds. Their surfaces share each vertex between the faces around it (no seam doubled for texture coordinates), as nothing
    // draws them with a texture: every vertex costs where they matter, under software GL.
    private static readonly MeshData[] MediumMeshes = [Meshes[0], BuildSmoothSphere(8, 4), BuildSmoothCapsule(8, 2), BuildCylinder(8), BuildCone(8), Meshes[5], Meshes[6]];
    private static readonly MeshData[] CoarseMeshes = [Meshes[0], BuildSmoothSphere(8, 2), BuildSmoothCapsule(8, 1), BuildCylinder(4), BuildCone(4), Meshes[5], Meshes[6]];

    public static MeshData Get(PrimitiveShape shape) => Get(shape, MeshDetail.Full);

    /// <summary>The shape at a level of detail: the same size, with fewer facets below full.</summary>
    public static MeshData Get(PrimitiveShape shape, MeshDetail detail)
    {
        if ((uint)shape >= (uint)Meshes.Length) throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        return detail switch
        {
            MeshDetail.Medium => MediumMeshes[(int)shape],
            MeshDetail.Coarse => CoarseMeshes[(int)shape],
            _ => Meshes[(int)shape],
        };
    }

    private static MeshData BuildCube()
    {
        var b = new Builder("Cube");
        // One face per axis direction: normal, then two in-face axes u and v with cross(u, v) = normal.
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, -Vector3.UnitZ, Maths.Up),
            (-Vector3.UnitX, Vector3.UnitZ, Maths.Up),
            (Maths.Up, Vector3.UnitZ, Vector3.UnitX),
            (-Maths.Up, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Maths.Up),
            (-Vector3.UnitZ, -Vector3.UnitX, Maths.Up),
        ];
        foreach (var (n, u, v) in faces)
        {
            var first = b.Count;
            for (var corner = 0; corner < 4; corner++)
            {
                var su = corner is 1 or 2 ? 0.5f : -0.5f;
                var sv = corner >= 2 ? 0.5f : -0.5f;
                b.Vertex(n * 0.5f + u * su + v * sv, n, new Vector2(su + 0.5f, 0.5f - sv));
            }
            b.Quad(first, first + 1, first + 2, first + 3);
        }
        return b.Build();
    }

    private static MeshData BuildSphere(int segments, int rings)
    {
        var b = new Builder("Sphere");
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            AddRing(b, 0.5f * MathF.Sin(polar), 0.5f * MathF.Cos(polar), new Vector2(MathF.Sin(polar), MathF.Cos(polar)),
                segments, ring / (float)rings);
        }
        StitchRings(b, 0, rings, segments, skipPoles: true);
        return b.Build();
    }

    private static MeshData BuildSmoothSphere(int segments, int rings)
    {
        var b = new Builder("Sphere");
        var profile = new List<(float Radius, float Y, Vector2 Normal)>();
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            var (sin, cos) = MathF.SinCos(polar);
            profile.Add((0.5f * sin, 0.5f * cos, new Vector2(sin, cos)));
        }
        Lathe(b, profile, segments);
        return b.Build();
    }

    private static MeshData BuildSmoothCapsule(int segments, int capRings)
    {
        var b = new Builder("Capsule");
        var profile = new List<(float Radius, float Y, Vector2 Normal)>();
        for (var row = 0; row < 2 * capRings + 2; row++)
        {
            var top = row <= capRings;
            var polar = MathF.PI * 0.5f * (top ? row : row - 1) / capRings;
            var (sin, cos) = MathF.SinCos(polar);
            profile.Add((0.5f * sin, 0.5f * cos + (top ? 0.5f : -0.5f), new Vector2(sin, cos)));
        }
        Lathe(b, profile, segments);
        return b.Build();
    }

    /// <summary>
    /// A closed surface of revolution about y from a profile running from the top pole to the bottom pole (radius 0 at both):
    /// one vertex at each pole and a ring of segments vertices, starting toward +z and turning toward +x, for each row between.
    /// </summary>
    private static void Lathe(Builder b, List<(float Radius, float Y, Vector2 Normal)> profile, int segments)
    {
        b.Vertex(new Vector3(0f, profile[0].Y, 0f), Maths.Up, new Vector2(0.5f, 0f));
        for (var row = 1; row < profile.Count - 1; row++)
        {
            var (radius, y, normal) = profile[row];
            for (var s = 0; s < segments; s++)
            {
                var (sin, cos) = MathF.SinCos(2f * MathF.PI * s / segments);
                var dir = new Vector3(sin, 0f, cos);
                b.Vertex(dir * radius + Maths.Up * y, Vector3.Normalize(dir * normal.X + Maths.Up * normal.Y),
                    new Vector2(s / (float)segments, row / (profile.Count - 1f)));
            }
        }
        var bottom = b.Count;
        b.Vertex(new Vector3(0f, profile[^1].Y, 0f), -Maths.Up, new Vector2(0.5f, 1f));
        int At(int row, int s) => 1 + (row - 1) * segments + s % segments;
        for (var s = 0; s < segments; s++)
        {
            b.Triangle(0, At(1, s), At(1, s + 1));
            for (var row = 1; row < profile.Count - 2; row++)
            {
                b.Triangle(At(row, s), At(row + 1, s), At(row, s + 1));
                b.Triangle(At(row, s + 1), At(row + 1, s), At(row + 1, s + 1));
            }
            b.Triangle(At(profile.Count - 2, s + 1), At(profile.Count - 2, s), bottom);
        }
    }

    private static MeshData BuildCapsule(int segments, int capRings)
    {
        var b = new Builder("Capsule");
        // Rows from the top pole to the bottom pole; the two hemispheres sit 0.5 above and below the centre.
        var rows = 2 * capRings + 2;
        for (var row = 0; row < rows; row++)
        {
            var top = row <= capRings;
            var polar = MathF.PI * 0.5f * (top ? row : row - 1) / capRings;
            var radial = MathF.Sin(polar);
            var axial = MathF.Cos(polar);
            var y = 0.5f * axial + (top ? 0.5f : -0.5f);
            AddRing(b, 0.5f * radial, y, new Vector2(radial, axial), segments, 0.5f - y / 2f);
        }
        StitchRings(b, 0, rows - 1, segments, skipPoles: true);
        return b.Build();
    }

    private static MeshData BuildCylinder(int segments)
    {
        var b = new Builder("Cylinder");
        AddRing(b, 0.5f, 1f, new Vector2(1f, 0f), segments, 0f);
        AddRing(b, 0.5f, -1f, new Vector2(1f, 0f), segments, 1f);
        StitchRings(b, 0, 1, segments, skipPoles: false);
        AddCap(b, 1f, Maths.Up, segments);
        AddCap(b, -1f, -Maths.Up, segments);
        return b.Build();
    }

    private static MeshData BuildCone(int segments)
    {
        var b = new Builder("Cone");
        // The slant normal of a cone of radius r and height h leans up by atan(r / h).
        var slant = Vector2.Normalize(new Vector2(1f, 0.5f));
        var ringStart = b.Count;
        AddRing(b, 0.5f, -0.5f, slant, segments, 1f);
        for (var s = 0; s < segments; s++)
        {
            var mid = 2f * MathF.PI * (s + 0.5f) / segments;
            var n = new Vector3(MathF.Sin(mid) * slant.X, slant.Y, MathF.Cos(mid) * slant.X);
            var apex = b.Count;
            b.Vertex(new Vector3(0f, 0.5f, 0f), n, new Vector2((s + 0.5f) / segments, 0f));
            b.Triangle(apex, ringStart + s, ringStart + s + 1);
        }
        AddCap(b, -0.5f, -Maths.Up, segments);
        return b.Build();
    }

    private static MeshData BuildPlane()
    {
        var b = new Builder("Plane");
        const float size = 10f;
        for (var row = 0; row <= PlaneCells; row++)
        for (var col = 0; col <= PlaneCells; col++)
        {
            var u = col / (float)PlaneCells;
            var v = row / (float)PlaneCells;
            b.Vertex(new Vector3((u - 0.5f) * size, 0f, (0.5f - v) * size), Maths.Up, new Vector2(u, v));
        }
        for (var row = 0; row < PlaneCells; row++)
        for (var col = 0; col < PlaneCells; col++)
        {
            var a = row * (PlaneCells + 1) + col;
            var below = a + PlaneCells + 1;
            // a is the far-left corner of the cell: far left, far right, near right turns about +y.
            b.Quad(a, a + 1, below + 1, below);
        }
        return b.Build();
    }

    private static MeshData BuildQuad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Vertex(new Vector3(-0.5f, -0.5f, 0f), n, new Vector2(0f, 1f));
        b.Vertex(new Vector3(0.5f, -0.5f, 0f), n, new Vector2(1f, 1f));
        b.Vertex(new Vector3(0.5f, 0.5f, 0f), n, new Vector2(1f, 0f));
        b.Vertex(new Vector3(-0.5f, 0.5f, 0f), n, new Vector2(0f, 0f));
        // Seen from -z, x grows to the right: counter-clockwise around -z runs left-bottom, left-top, right-top.
        b.Quad(0, 3, 2, 1);
        return b.Build();
    }

    /// <summary>A ring of segments + 1 vertices (the seam doubled for texture coordinates), starting toward +z and turning toward +x.</summary>
    private static void AddRing(Builder b, float radius, float y, Vector2 normalRadialAxial, int segments, float v)
    {
        for (var s = 0; s <= segments; s++)
        {
            var angle = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var n = dir * normalRadialAxial.X + Maths.Up * normalRadialAxial.Y;
            b.Vertex(dir * radius + Maths.Up * y, Vector3.Normalize(n), new Vector2(s / (float)segments, v));
        }
    }

    /// <summary>Joins rings first..last (each segments + 1 vertices, top to bottom) with outward-facing triangles.</summary>
    private static void StitchRings(Builder b, int firstRing, int lastRing, int segments, bool skipPoles)
    {
        var stride = segments + 1;
        for (var ring = firstRing; ring < lastRing; ring++)
        for (var s = 0; s < segments; s++)
        {
            var a = ring * stride + s;
            var c = a + stride;
            if (!(skipPoles && ring == firstRing)) b.Triangle(a, c, a + 1);
            if (!(skipPoles && ring == lastRing - 1)) b.Triangle(a + 1, c, c + 1);
        }
    }

    private static void AddCap(Builder b, float y, Vector3 normal, int segments)
    {
        var centre = b.Count;
        b.Vertex(new Vector3(0f, y, 0f), normal, new Vector2(0.5f, 0.5f));
        for (var s = 0; s < segments; s++)
        {
            var angle = 2f * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            b.Vertex(dir * 0.5f + Maths.Up * y, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f - dir.Z * 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            var a = centre + 1 + s;
            var next = centre + 1 + (s + 1) % segments;
            // The ring turns from +z toward +x, and cross(+z, +x) = +y: the top cap takes it in order.
            if (normal.Y > 0f) b.Triangle(centre, a, next);
            else b.Triangle(centre, next, a);
        }
    }

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<ushort> _indices = new();

        public int Count => _positions.Count;

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }

        /// <summary>Two triangles of a quad given counter-clockwise around its normal.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Build() => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
    }
}

/// <summary>How finely a primitive is faceted: full for the shapes close by, fewer facets for those that show small.</summary>
public enum MeshDetail
{
    Full,
    Medium,
    Coarse,
}
