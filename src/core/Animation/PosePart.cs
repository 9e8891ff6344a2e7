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

/// <summary>A bool parameter that holds the rig in one of its poses while it is true.</summary>
public sealed class PoseState
{
    /// <summary>Name of the bool parameter.</summary>
    public string Parameter = "";

    /// <summary>Name of the rig's pose ("Run"; a bug's "Fly", "Hit", "Die").</summary>
    public string Pose = "";

    public PoseState() { }

    public PoseState(string parameter, string pose)
    {
        Parameter = parameter;
        Pose = pose;
    }
}

/// <summary>Joints of the humanoid rig, as indices into <see cref="PoseAnimator.Joints"/>.</summary>
public enum HumanoidJoint
{
    Hips,
    Spine,
    Neck,
    Head,
    LeftShoulder,
    LeftElbow,
    LeftHand,
    RightShoulder,
    RightElbow,
    RightHand,
    LeftHip,
    LeftKnee,
    LeftFoot,
    RightHip,
    RightKnee,
    RightFoot,
}

/// <summary>Joints of the bug rig, as indices into <see cref="PoseAnimator.Joints"/>.</summary>
public enum BugJoint
{
    Body,
    Head,
    Tail,
    LeftWingRoot,
    LeftWingTip,
    RightWingRoot,
    RightWingTip,
}
