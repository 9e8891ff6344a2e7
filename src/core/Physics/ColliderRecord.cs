using System.Numerics;

namespace Velmora.Core;

/// <summary>
/// What the query index and the trigger pass read of one attached collider, kept in an array beside the colliders so that
/// neither pass reads the colliders themselves.
/// </summary>
internal struct ColliderRecord
{
    public Vector3 Min;
    public int Serial;
    public Vector3 Max;
    public int Layer;

    /// <summary>Centre and radius when the collider is a sphere; a negative radius otherwise.</summary>
    public Vector4 Sphere;

    /// <summary>The collider has a shape in the simulation; the other fields hold only then.</summary>
    public bool Placed;

    public bool Trigger;

    /// <summary>The sole sphere of a crowd body (see <see cref="CrowdSpacing"/>).</summary>
    public bool Crowd;

    /// <summary>The slot of the body carrying the collider, or -1 for a static one.</summary>
    public int Body;

    /// <summary>A step's travel longer than this (squared) is far for the collider: more than half its thickness.</summary>
    public float FarSquared;

    public static readonly Vector4 NotASphere = new(0f, 0f, 0f, -1f);

    /// <summary>Takes the bounds and volume the collider is placed with.</summary>
    public void Follow(in ColliderVolume volume)
    {
        var bounds = volume.Bounds;
        Min = bounds.Min;
        Max = bounds.Max;
        Sphere = volume.Shape == ColliderShape.Sphere ? new Vector4(volume.Center, volume.Radius) : NotASphere;
    }

    /// <summary>Moves a sphere's record to a new centre.</summary>
    public void MoveSphere(Vector3 centre)
    {
        Sphere = new Vector4(centre, Sphere.W);
        Min = centre - new Vector3(Sphere.W);
        Max = centre + new Vector3(Sphere.W);
    }
}
