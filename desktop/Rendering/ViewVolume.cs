namespace Velmora.Desktop.Rendering;

/// <summary>What one frame's camera sees: whether a bounding sphere lies in the view, and how many pixels across a shape shows.</summary>
internal readonly struct ViewVolume
{
    /// <summary>Shapes whose thickness shows fewer pixels than this are not drawn at all.</summary>
    public const float SkipBelowPixels = 1.5f;

    private readonly Plane _left, _right, _bottom, _top, _near, _far;
    private readonly Matrix4x4 _view;
    private readonly float _pixelsPerUnit;

    /// <param name="view">World to view space (row vectors), depth along +z.</param>
    /// <param name="projection">View to clip space, depth -1 to 1 (row vectors).</param>
    public ViewVolume(in Matrix4x4 view, in Matrix4x4 projection, float screenHeight)
    {
        _view = view;
        _pixelsPerUnit = projection.M22 * screenHeight * 0.5f;
        // The planes of the clip volume, from the columns of the combined matrix.
        var m = view * projection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(w + x);
        _right = Normalized(w - x);
        _bottom = Normalized(w + y);
        _top = Normalized(w - y);
        _near = Normalized(w + z);
        _far = Normalized(w - z);
    }

    /// <summary>True unless the sphere lies wholly outside the view.</summary>
    public bool Sees(Vector3 centre, float radius) =>
        Plane.DotCoordinate(_left, centre) >= -radius && Plane.DotCoordinate(_right, centre) >= -radius &&
        Plane.DotCoordinate(_bottom, centre) >= -radius && Plane.DotCoordinate(_top, centre) >= -radius &&
        Plane.DotCoordinate(_near, centre) >= -radius && Plane.DotCoordinate(_far, centre) >= -radius;

    /// <summary>About how many pixels a length at a point shows; very large at or behind the camera.</summary>
    public float Pixels(Vector3 at, float length)
    {
        var depth = at.X * _view.M13 + at.Y * _view.M23 + at.Z * _view.M33 + _view.M43;
        return depth <= length ? float.MaxValue : length * _pixelsPerUnit / depth;
    }

    /// <summary>
    /// False when a shape of this world size at this point is too thin to see. Thin parts (a leg) go by their middle extent, so a
    /// long needle a pixel wide is left out.
    /// </summary>
    public bool Drawn(Vector3 at, Vector3 size)
    {
        var a = MathF.Abs(size.X);
        var b = MathF.Abs(size.Y);
        var c = MathF.Abs(size.Z);
        var middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        return Pixels(at, middle) >= SkipBelowPixels;
    }

    private static Plane Normalized(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));
}
