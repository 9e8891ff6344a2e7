using Raylib_cs;

namespace Velmora.Desktop.Window;

/// <summary>F3's view of the swarms: each flock's area bounds and current leg (control points, curve, path point, destination).</summary>
internal sealed class FlockOverlay
{
    private const float CurveStep = 0.05f;

    /// <summary>The curve is drawn up to the path point, but no further than this along its runaway extension.</summary>
    private const float LongestCurve = 2f;

    private static readonly Color AreaColour = new(120, 200, 255, 255);
    private static readonly Color CurveColour = new(255, 255, 255, 255);
    private static readonly Color HullColour = new(150, 150, 170, 200);
    private static readonly Color ControlColour = new(90, 140, 255, 255);
    private static readonly Color PathColour = new(255, 230, 40, 255);
    private static readonly Color DestinationColour = new(255, 70, 70, 255);

    private readonly List<Flock> _flocks = new();

    /// <summary>Call inside the 3D pass.</summary>
    public void Draw(Scene scene)
    {
        _flocks.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(_flocks);
        for (var i = 0; i < _flocks.Count; i++) Draw(_flocks[i]);
    }

    private static void Draw(Flock flock)
    {
        if (flock.Area is { } area) Raylib.DrawBoundingBox(new BoundingBox(area.Min, area.Max), AreaColour);

        var leg = flock.Leg;
        // Control points in the curve's own order: A, B (the destination it was planned for), C, D.
        Raylib.DrawLine3D(leg.A, leg.B, HullColour);
        Raylib.DrawLine3D(leg.B, leg.C, HullColour);
        Raylib.DrawLine3D(leg.C, leg.D, HullColour);
        Raylib.DrawSphere(leg.A, 0.3f, ControlColour);
        Raylib.DrawSphere(leg.B, 0.3f, ControlColour);
        Raylib.DrawSphere(leg.C, 0.3f, ControlColour);
        Raylib.DrawSphere(leg.D, 0.3f, ControlColour);

        var end = Math.Clamp(leg.PathT, 1f, LongestCurve);
        var previous = leg.A;
        for (var t = CurveStep; t < end + CurveStep * 0.5f; t += CurveStep)
        {
            var point = leg.PointAt(MathF.Min(t, end));
            Raylib.DrawLine3D(previous, point, CurveColour);
            previous = point;
        }

        Raylib.DrawSphere(leg.PathPoint, 0.45f, PathColour);
        // During a chase the destination is where the player was sensed, no longer on the curve.
        Raylib.DrawSphereWires(leg.Destination, 0.8f, 4, 8, DestinationColour);
    }
}
