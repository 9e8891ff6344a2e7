using System.Numerics;

namespace Velmora.Core;

/// <summary>A procedural skeleton: its poses, the joints it animates and the primitives it is drawn with.</summary>
/// <remarks>One instance per animator; it keeps that animator's cycle state and writes into its own buffers.</remarks>
internal abstract class PoseRig
{
    /// <summary>The rig names an animator may ask for.</summary>
    public const string Names = "humanoid, bug";

    protected PoseRig(int jointCount, int partCount)
    {
        Joints = new Vector3[jointCount];
        Parts = new PosePart[partCount];
    }

    /// <summary>World positions of the joints: animated after <see cref="Animate"/>, final after <see cref="Finish"/>.</summary>
    public Vector3[] Joints { get; }

    public PosePart[] Parts { get; }

    /// <summary>The rig's poses; the first is the one it takes while no state holds it in another.</summary>
    public abstract IReadOnlyList<string> PoseNames { get; }

    public abstract IReadOnlyList<string> JointNames { get; }

    /// <summary>States used when the animator lists none.</summary>
    public abstract IReadOnlyList<PoseState> DefaultStates { get; }

    public abstract int SlotCount { get; }

    public abstract Colour DefaultColour(int slot);

    /// <summary>Its pose follows held states and steady cycles only, so it may skip frames and catch up in one evaluation (a skipped blend only shifts a cycle's phase).</summary>
    public virtual bool CatchesUp => false;

    /// <summary>Looks up the parameter slots the rig reads itself (triggers).</summary>
    public virtual void Bind(PoseParameters parameters) { }

    /// <summary>Back to the cycles and held state of a new rig.</summary>
    public abstract void Restart();

    /// <summary>Advances the cycles and writes the animated joints for the blend of poses (weights sum to 1).</summary>
    public abstract void Animate(in RigFrame frame, PoseParameters parameters, float seconds, ReadOnlySpan<float> weights);

    /// <summary>Where a hand goal sits in the animated pose.</summary>
    public virtual Vector3 AnimatedGoal(IkGoal goal) => Joints[0];

    /// <summary>Applies the animator's IK goals and look-at to the animated joints, then lays out the parts.</summary>
    public abstract void Finish(PoseAnimator animator);

    public static PoseRig? Create(string name) => name switch
    {
        "humanoid" => new HumanoidRig(),
        "bug" => new BugRig(),
        _ => null,
    };

    /// <summary>A capsule, cylinder or box from one joint to another, its local y along the bone.</summary>
    protected void Segment(int part, PrimitiveShape shape, Vector3 from, Vector3 to, Vector2 thickness, Quaternion reference, int slot)
    {
        var bone = to - from;
        var length = bone.Length();
        var local = Vector3.Transform(bone, Quaternion.Inverse(reference));
        var extra = shape == PrimitiveShape.Capsule ? thickness.X : 0f;
        Parts[part] = new PosePart
        {
            Shape = shape,
            Position = (from + to) * 0.5f,
            Rotation = length > 1e-6f ? Quaternion.Normalize(reference * Maths.RotationBetween(Maths.Up, local)) : reference,
            Size = new Vector3(thickness.X, length + extra, thickness.Y),
            Slot = slot,
        };
    }

    protected void Piece(int part, PrimitiveShape shape, Vector3 centre, Quaternion rotation, Vector3 size, int slot) =>
        Parts[part] = new PosePart { Shape = shape, Position = centre, Rotation = rotation, Size = size, Slot = slot };
}

/// <summary>Where the rig's object stands this frame: its world position, rotation and scale.</summary>
internal readonly struct RigFrame
{
    public RigFrame(Transform transform)
    {
        Position = transform.Position;
        Rotation = transform.Rotation;
        Scale = transform.WorldScale;
        Thickness = (MathF.Abs(Scale.X) + MathF.Abs(Scale.Y) + MathF.Abs(Scale.Z)) / 3f;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Scale { get; }

    /// <summary>The mean scale, applied to the parts' widths.</summary>
    public float Thickness { get; }

    public Vector3 Point(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}
