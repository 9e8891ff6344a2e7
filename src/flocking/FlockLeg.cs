/// <summary>One leg of a flock's journey: the four control points, the shared path point and the arrival point.</summary>
/// <remarks>The control points are taken in the order A, B, C, D; the destination is B, and the curve passes D at t = 1.</remarks>
public readonly struct FlockLeg
{
    public FlockLeg(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 pathPoint, float pathT, Vector3 destination)
    {
        A = a;
        B = b;
        C = c;
        D = d;
        PathPoint = pathPoint;
        PathT = pathT;
        Destination = destination;
    }

    public Vector3 A { get; }
    public Vector3 B { get; }
    public Vector3 C { get; }
    public Vector3 D { get; }

    /// <summary>The point the agents steer to.</summary>
    public Vector3 PathPoint { get; }

    /// <summary>Curve parameter of the path point; it grows past 1 along the cubic's extension.</summary>
    public float PathT { get; }

    public Vector3 Destination { get; }

    public Vector3 PointAt(float t) => Evaluate(A, B, C, D, t);

    /// <summary>De Casteljau's evaluation of the cubic with control points a, b, c, d (in that order) at t.</summary>
    public static Vector3 Evaluate(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t)
    {
        var u = 1f - t;
        var q0 = a * u + b * t;
        var q1 = b * u + c * t;
        var q2 = c * u + d * t;
        var r0 = q0 * u + q1 * t;
        var r1 = q1 * u + q2 * t;
        return r0 * u + r1 * t;
    }
}
