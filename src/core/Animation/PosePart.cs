using System.Numerics;

namespace Velmora.Core;

/// <summary>One primitive of an animator's pose, in world space, for the renderer to draw.</summary>
/// <remarks>
/// <see cref="Size"/> is the full extent along the part's own axes. A capsule or cylinder runs along its local y
/// (Size.Y is its whole length, caps included; Size.X its diameter); a sphere may be stretched into an ellipsoid.
/// </remarks>
public struct PosePart
{
    public PrimitiveShape Shape;

    /// <summary>Centre of the part.</summary>
    public Vector3 Position;

    public Quaternion Rotation;

    public Vector3 Size;

    /// <summary>Index into the animator's materials; see <see cref="PoseAnimator.SlotColor"/>.</summary>
    public int Slot;
}
