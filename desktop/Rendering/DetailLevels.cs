namespace Velmora.Desktop.Rendering;

/// <summary>
/// The level of detail each primitive is drawn at for its size on screen: the coarsest whose outline, from any side, lies within
/// <see cref="MaxShiftPixels"/> of the next finer level's, so a shape growing or shrinking on screen never visibly jumps as it
/// changes level. The sizes where levels change are measured on the meshes themselves.
/// </summary>
internal sealed class DetailLevels
{
    /// <summary>How far, at most, an outline moves where a shape changes level.</summary>
    public const float MaxShiftPixels = 1f;

    private readonly float[] _mediumBelow;
    private readonly float[] _coarseBelow;

    public DetailLevels()
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        _mediumBelow = new float[shapes.Length];
        _coarseBelow = new float[shapes.Length];
        foreach (var shape in shapes)
        {
            var full = PrimitiveMeshes.Get(shape, MeshDetail.Full);
            var medium = PrimitiveMeshes.Get(shape, MeshDetail.Medium);
            var coarse = PrimitiveMeshes.Get(shape, MeshDetail.Coarse);
            _mediumBelow[(int)shape] = Below(OutlineShift(full, medium));
            _coarseBelow[(int)shape] = MathF.Min(_mediumBelow[(int)shape], Below(OutlineShift(medium, coarse)));
        }
    }

    /// <param name="pixelsAcross">How many pixels the shape's girth (see <see cref="Girth"/>) shows.</param>
    public MeshDetail For(PrimitiveShape shape, float pixelsAcross) =>
        pixelsAcross < _coarseBelow[(int)shape] ? MeshDetail.Coarse : pixelsAcross < _mediumBelow[(int)shape] ? MeshDetail.Medium : MeshDetail.Full;

    /// <summary>The size on screen below which a shape is drawn at the level, in pixels across its girth (0 for never).</summary>
    public float Below(PrimitiveShape shape, MeshDetail detail) => detail switch
    {
        MeshDetail.Medium => _mediumBelow[(int)shape],
        MeshDetail.Coarse => _coarseBelow[(int)shape],
        _ => float.MaxValue,
    };

    /// <summary>
    /// The width of a shape of this size (along its own axes) across its round part, which its facets follow: the diameter of a
    /// capsule, cylinder or cone, the largest extent of anything else. The primitives are one unit across it.
    /// </summary>
    public static float Girth(PrimitiveShape shape, Vector3 size) => shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder or PrimitiveShape.Cone
        ? MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z))
        : MathF.Max(MathF.Abs(size.X), MathF.Max(MathF.Abs(size.Y), MathF.Abs(size.Z)));

    // A level that is the same mesh as the finer one is never chosen.
    private static float Below(float shiftPerUnit) => shiftPerUnit <= 1e-6f ? 0f : MaxShiftPixels / shiftPerUnit;

    /// <summary>
    /// The most that two convex meshes' outlines differ seen from any side, in the meshes' own units. An outline's reach across a
    /// direction is the farthest vertex along it; the two differ most where one mesh's face or corner points, so those directions
    /// are the ones tried, with a spread of others.
    /// </summary>
    internal static float OutlineShift(MeshData a, MeshData b)
    {
        var directions = Directions(12);
        foreach (var mesh in (ReadOnlySpan<MeshData>)[a, b])
        {
            for (var i = 0; i < mesh.Vertices.Count; i++) AddDirection(directions, mesh.Vertices[i]);
            for (var i = 0; i < mesh.Indices.Count; i += 3)
            {
                var p = mesh.Vertices[mesh.Indices[i]];
                AddDirection(directions, Vector3.Cross(mesh.Vertices[mesh.Indices[i + 1]] - p, mesh.Vertices[mesh.Indices[i + 2]] - p));
            }
        }
        return OutlineShift(a, b, directions);
    }

    private static void AddDirection(List<Vector3> directions, Vector3 d)
    {
        if (d.LengthSquared() > 1e-12f) directions.Add(Vector3.Normalize(d));
    }

    /// <summary>The most that two meshes' outlines differ seen from these directions.</summary>
    internal static float OutlineShift(MeshData a, MeshData b, IReadOnlyList<Vector3> directions)
    {
        var most = 0f;
        for (var i = 0; i < directions.Count; i++) most = MathF.Max(most, MathF.Abs(Reach(a, directions[i]) - Reach(b, directions[i])));
        return most;
    }

    private static float Reach(MeshData mesh, Vector3 direction)
    {
        var far = float.MinValue;
        var vertices = mesh.Vertices;
        for (var i = 0; i < vertices.Count; i++) far = MathF.Max(far, Vector3.Dot(vertices[i], direction));
        return far;
    }

    /// <summary>Directions spread over the sphere: rings of polar angle, each with twice as many steps around.</summary>
    internal static List<Vector3> Directions(int rings)
    {
        var directions = new List<Vector3>();
        for (var i = 0; i < rings; i++)
        for (var j = 0; j < 2 * rings; j++)
        {
            var (sinPolar, cosPolar) = MathF.SinCos(MathF.PI * (i + 0.5f) / rings);
            var (sinAround, cosAround) = MathF.SinCos(MathF.PI * j / rings);
            directions.Add(new Vector3(sinPolar * sinAround, cosPolar, sinPolar * cosAround));
        }
        return directions;
    }
}
